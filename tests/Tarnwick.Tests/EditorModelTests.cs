#nullable enable
using System.Numerics;
using Tarnwick.Engine;
using Xunit;
using Tarnwick.Cli;
using Tarnwick.Content;
using Tarnwick.Core;
using Tarnwick.Editor;
using Tarnwick.Parking;

namespace Tarnwick.Tests;

/// <summary>The level editor's operations on a level: each ends in text that reads back to itself, and undo/redo walk it exactly.</summary>
[Collection("Engine")]
public class EditorModelTests
{
    static void EmptyScene()
    {
        GameHost.ResetWorld();
        SceneManager.Register("EditorModelTest", _ => { });
        SceneManager.LoadSceneImmediate("EditorModelTest");
    }

    /// <summary>Text → build → write is the same text (what the editor saves is what the game reads).</summary>
    static void AssertRoundTrip(string text)
    {
        var doc = LevelLoader.Parse(text, "round-trip");
        var root = LevelLoader.Build(doc, "round-trip");
        try { Assert.Equal(text, LevelSaver.Write(root)); }
        finally { root.SetActive(false); Entity.Destroy(root); }
    }

    public static IEnumerable<object[]> Operations => new[]
    {
        new object[] { "place", (Action<LevelEditModel>)(m => m.Place("Cone", new Vector3(3.5f, 0, -2.25f), 30)) },
        new object[] { "place every template", (Action<LevelEditModel>)(m =>
            { float x = -10; foreach (var t in EditorPalette.All()) m.Place(t, new Vector3(x += 0.5f, 0, 4), 45); }) },
        new object[] { "move", (Action<LevelEditModel>)(m => m.Move(m.Pieces[2], new Vector3(-4.25f, 0, -9.5f))) },
        new object[] { "rotate past 180", (Action<LevelEditModel>)(m => m.SetYaw(m.Pieces[3], 255)) },
        new object[] { "rotate a negative angle", (Action<LevelEditModel>)(m => m.SetYaw(m.Pieces[3], -15)) },
        new object[] { "resize the boundary", (Action<LevelEditModel>)(m => m.Resize(m.Pieces[0], 15, 21)) },
        new object[] { "resize a kerb row", (Action<LevelEditModel>)(m => { var k = m.Place("Kerb", new Vector3(0, 0, 3), 90); m.Resize(k, 23, 1); }) },
        new object[] { "resize a kerb box", (Action<LevelEditModel>)(m => { var k = m.Place("KerbCompoundSmall", Vector3.Zero); m.Resize(k, 9, 5); }) },
        new object[] { "delete", (Action<LevelEditModel>)(m => m.Delete(m.Pieces[1])) },
        new object[] { "duplicate", (Action<LevelEditModel>)(m => m.Duplicate(m.Duplicate(m.Pieces[3], new Vector3(3, 0, 0)), new Vector3(3, 0, 0))) },
        new object[] { "times", (Action<LevelEditModel>)(m => m.SetTimes(new LevelValues { MaxTimeLimit = 200, BronzeTimeLimit = 150, SilverTimeLimit = 100, GoldTimeLimit = 45 })) },
    };

    [Theory]
    [MemberData(nameof(Operations))]
    public void An_operation_reads_back_to_the_same_text_and_undo_and_redo_walk_it_exactly(string what, Action<LevelEditModel> op)
    {
        EmptyScene();
        var m = LevelEditModel.NewLevel(GameMode.ParkingLot, 7);
        string before = m.Text;
        op(m);
        string after = m.Text;
        Assert.NotEqual(before, after);
        AssertRoundTrip(after);
        Assert.True(LevelLoader.Check(after, what, false, out _).Count == 0, what);
        while (m.Undo()) { }
        Assert.Equal(before, m.Text);
        while (m.Redo()) { }
        Assert.Equal(after, m.Text);
    }

    [Fact]
    public void Copies_count_up_their_suffix_and_a_reversing_path_point_keeps_its_name()
    {
        EmptyScene();
        var m = LevelEditModel.NewLevel(GameMode.ParkingLot, 1);
        var cone = m.Place("Cone", Vector3.Zero);
        var c1 = m.Duplicate(cone, Vector3.UnitX);
        var c2 = m.Duplicate(c1, Vector3.UnitX);
        Assert.Equal(new[] { "Cone", "Cone (1)", "Cone (2)" }, new[] { cone.Name, c1.Name, c2.Name });
        var box = m.Duplicate(m.Pieces.First(p => p.Name == Const.ParkingBox), new Vector3(4, 0, 0));
        Assert.Equal(Const.ParkingBox + " (1)", box.Name);
        var rev = m.Place(EditorPalette.ReversePoint, new Vector3(0, 0, 5));
        var rev2 = m.Duplicate(rev, Vector3.UnitX);
        Assert.Equal(EditorPalette.ReversePoint, rev2.Name);
        Assert.NotNull(rev2.FindChild(EditorMarkers.MarkerName));
        AssertRoundTrip(m.Text);
    }

    [Fact]
    public void Sizes_follow_the_resizers_units_and_limits()
    {
        EmptyScene();
        var m = LevelEditModel.NewLevel(GameMode.ParkingLot, 1);
        var row = m.Place("Fence", Vector3.Zero);
        Assert.Equal(ResizeKind.Length, LevelEditModel.ResizeKindOf(row));
        m.Resize(row, 22.4f, 9);
        // A row has a length only; whole units, as the resizer lays one piece per unit (14 + 6 + 2 for 22).
        Assert.Equal(new Vector3(22, 1, 1), row.Transform.LocalScale);
        // The pieces of the first build go at the end of the frame.
        new GameHost(true).Frame(0.02f);
        Assert.Equal(3, row.GetComponent<KerbResizer>()!.Container!.Transform.Children.Count(c => c.Entity.Name.StartsWith("Fencex") && c.Entity.ActiveSelf));
        m.Resize(row, -5, 1);
        Assert.Equal(LevelEditModel.MinLength, row.Transform.LocalScale.X);
        Assert.Equal(ResizeKind.HalfSize, LevelEditModel.ResizeKindOf(m.Pieces[0]));
        Assert.Equal(ResizeKind.None, LevelEditModel.ResizeKindOf(m.Place("Cone", Vector3.Zero)));
        Assert.Throws<ArgumentException>(() => m.Resize(m.Pieces[^1], 4, 4));
    }

    [Fact]
    public void A_drag_is_one_undo_step_and_a_drag_that_ends_where_it_began_is_none()
    {
        EmptyScene();
        var m = LevelEditModel.NewLevel(GameMode.ParkingLot, 1);
        var cone = m.Place("Cone", Vector3.Zero);
        int steps = m.UndoCount;
        m.BeginGesture();
        for (int i = 1; i <= 10; i++) m.MoveLive(cone, new Vector3(i, 0, 0));
        Assert.True(m.EndGesture());
        Assert.Equal(steps + 1, m.UndoCount);
        m.BeginGesture();
        m.MoveLive(m.Pieces[^1], new Vector3(4, 0, 4));
        m.MoveLive(m.Pieces[^1], new Vector3(10, 0, 0));
        Assert.False(m.EndGesture());
        Assert.Equal(steps + 1, m.UndoCount);
        Assert.True(m.Undo());
        Assert.Equal(Vector3.Zero, m.Pieces[^1].Transform.Position);
    }

    [Theory]
    [InlineData(0, 30, 20, 10, "above 0")]
    [InlineData(100, 30, 40, 10, "gold <= silver")]
    [InlineData(20, 30, 20, 10, "gold <= silver")]
    public void Times_out_of_order_are_refused_and_leave_the_level_as_it_was(int max, int bronze, int silver, int gold, string why)
    {
        EmptyScene();
        var m = LevelEditModel.NewLevel(GameMode.ParkingLot, 1);
        string before = m.Text;
        var e = Assert.Throws<ArgumentException>(() => m.SetTimes(new LevelValues { MaxTimeLimit = max, BronzeTimeLimit = bronze, SilverTimeLimit = silver, GoldTimeLimit = gold }));
        Assert.Contains(why, e.Message);
        Assert.Equal(before, m.Text);
        Assert.Equal(0, m.UndoCount);
    }

    [Fact]
    public void Saving_writes_the_next_number_of_the_mode_clean_for_the_checker_and_replaces_it_whole()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tarnwick-editor-" + Guid.NewGuid().ToString("N"));
        AppPaths.SetDataDir(dir);
        Prefs.Reopen();
        EmptyScene();
        int next = LevelEditModel.NextNumber(GameMode.ExtremeParking);
        Assert.Equal(LevelLoader.GetLevelCount(GameMode.ExtremeParking) + 1, next);
        var m = LevelEditModel.NewLevel(GameMode.ExtremeParking, next);
        m.Place("Pillar", new Vector3(2, 0, 2));
        string path = m.Save(LevelLoader.DataFolder(GameMode.ExtremeParking), next);
        Assert.Equal(Path.Combine(LevelLoader.DataFolder(GameMode.ExtremeParking), next + ".txt"), path);
        Assert.Empty(LevelsCommands.CheckFile(path));
        Assert.False(m.Dirty);
        Assert.Equal(next + 1, LevelEditModel.NextNumber(GameMode.ExtremeParking));
        // Saved as another number, the root follows the file's name.
        string other = m.Save(dir, 42);
        Assert.Contains(">Level42\t", File.ReadAllText(other));
        Assert.Empty(LevelsCommands.CheckFile(other));
        Assert.Empty(Directory.GetFiles(dir, "*.tmp", SearchOption.AllDirectories));
        // The game opens it again as it was written.
        var again = LevelEditModel.FromText(File.ReadAllText(path), path, GameMode.ExtremeParking, next, path);
        Assert.Equal(File.ReadAllText(path), again.Text);
    }
}
