#nullable enable
using Tarnwick.Engine;
using Xunit;
using Tarnwick.Cli;
using Tarnwick.Core;
using Tarnwick.Editor;
using Tarnwick.Parking;

namespace Tarnwick.Tests;

/// <summary>The level editor scene: opening levels as the game reads them, refusing damaged ones, saving only where a level file can be.</summary>
[Collection("Engine")]
public class EditorSceneTests
{
    static (LevelEditor ed, GameHost host, string dir) Start(params string[] args)
    {
        var dir = Path.Combine(Path.GetTempPath(), "tarnwick-editor-scene-" + Guid.NewGuid().ToString("N"));
        var o = Options.Parse(args.Concat(new[] { "--data-dir", dir }).ToArray());
        EditorSession.Kept = null;
        EditorSession.OpenOnStart = null;
        Boot.Init(o, headless: true);
        var host = new GameHost(true);
        SceneManager.LoadSceneImmediate(Boot.FirstScene(o));
        host.RunHeadless(0.2f);
        var ed = LevelEditor.Current;
        Assert.True(ed?.Model != null, "no level editor");
        return (ed!, host, dir);
    }

    [Fact]
    public void A_level_named_on_the_command_line_opens_as_the_game_reads_it()
    {
        var (ed, _, _) = Start("--scene", "LevelEditor", "--level", "CarExtremeParking4");
        Assert.Equal(GameMode.ExtremeParking, ed.Model!.Mode);
        Assert.Equal(4, ed.Model.Number);
        var shipped = Path.Combine(ParkingLevelFileTests.RepoRoot(), "assets", "ParkingLevel", "easylevels", "4.txt");
        Assert.Equal(File.ReadAllText(shipped).Replace("\r\n", "\n"), ed.Model.Text);
        Assert.False(ed.Model.Dirty);
    }

    [Fact]
    public void A_damaged_level_is_not_opened_and_the_level_on_screen_stays()
    {
        var (ed, _, dir) = Start("--scene", "LevelEditor");
        ed.Model!.Place("Cone", new System.Numerics.Vector3(2, 0, 2));
        string before = ed.Model.Text;
        var folder = Path.Combine(dir, "parkinglevel", "parkinglotlevels");
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "3.txt"), "2>Level3\t0,0,0\t0,0,0\t1,1,1\n0>Cone\t0,0,zero\t0,0,0\t1,1,1\n{\"MaxTimeLimit\":60}\n");
        Assert.False(ed.Open(GameMode.ParkingLot, 3));
        Assert.Equal(before, ed.Model.Text);
        Assert.Contains("3.txt:2", ed.Status!.Text);
        Assert.False(ed.Open(GameMode.ParkingLot, 999));
        Assert.Equal(before, ed.Model.Text);
    }

    [Theory]
    [InlineData("level.txt")]
    [InlineData("0.txt")]
    [InlineData("1000.txt")]
    [InlineData("12.json")]
    [InlineData("")]
    public void Saving_refuses_a_name_that_is_not_a_level_number_and_writes_nothing(string name)
    {
        var (ed, _, dir) = Start("--scene", "LevelEditor");
        var target = Path.Combine(dir, "out");
        string path = name.Length == 0 ? "" : Path.Combine(target, name);
        Assert.NotNull(ed.SaveTo(path));
        Assert.False(Directory.Exists(target) && Directory.EnumerateFileSystemEntries(target).Any());
        Assert.Null(ed.LastSavedPath);
    }

    [Fact]
    public void Saving_as_a_path_writes_that_number_there_clean_and_a_new_level_takes_the_next_number()
    {
        var (ed, _, dir) = Start("--scene", "LevelEditor");
        int next = LevelEditModel.NextNumber(GameMode.ParkingLot);
        Assert.Equal(next, ed.Model!.Number);
        Assert.EndsWith(Path.Combine("parkinglevel", "parkinglotlevels", next + ".txt"), ed.FieldPath!.Value);
        var path = Path.Combine(dir, "made", "7.txt");
        Assert.Null(ed.SaveTo(path));
        Assert.Equal(path, ed.LastSavedPath);
        Assert.Empty(LevelsCommands.CheckFile(path));
        Assert.Equal(7, ed.Model.Number);
        Assert.StartsWith(ed.Model.Pieces.Count + ">Level7\t", File.ReadAllText(path));
    }
}
