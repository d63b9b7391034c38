#nullable enable
using System.Globalization;
using Tarnwick.Cli;
using Tarnwick.Editor;
using Tarnwick.Parking;
using Xunit;

namespace Tarnwick.Tests;

/// <summary>The level editor's "#?" checks of the script flows: what a script cannot see of the level being made.</summary>
public static class EditorScriptChecks
{
    public static bool Check(string what, string arg, string where)
    {
        switch (what)
        {
            case "editor-pieces":
            {
                var ed = LevelEditor.Current;
                Assert.True(ed?.Model != null, $"{where}: no level editor in the scene");
                Assert.Equal(int.Parse(arg, CultureInfo.InvariantCulture), ed!.Model!.Pieces.Count);
                return true;
            }
            case "editor-selected":
            {
                var ed = LevelEditor.Current;
                Assert.True(ed != null, $"{where}: no level editor in the scene");
                Assert.True(arg == "none" ? ed!.Selected == null : ed!.Selected?.Name == arg, $"{where}: selected {ed!.Selected?.Name ?? "none"}, expected {arg}");
                return true;
            }
            case "editor-moved":
            {
                // The selected piece stands away from where it was placed (a drag moved it along the ground).
                var ed = LevelEditor.Current;
                var p = ed?.Selected?.Transform.Position;
                Assert.True(p != null, $"{where}: nothing selected");
                var parts = arg.Split(' ');
                float x = float.Parse(parts[0], CultureInfo.InvariantCulture), z = float.Parse(parts[1], CultureInfo.InvariantCulture);
                Assert.True(MathF.Abs(p!.Value.X - x) > 1 || MathF.Abs(p.Value.Z - z) > 1, $"{where}: the piece is still at {p}");
                Assert.Equal(0, p.Value.Y, 3);
                return true;
            }
            case "editor-saved-clean":
            {
                // What the editor saved is clean for `levels check` and reads back to the level on screen.
                var ed = LevelEditor.Current;
                Assert.True(ed?.LastSavedPath != null, $"{where}: nothing saved");
                var path = ed!.LastSavedPath!;
                Assert.True(File.Exists(path), $"{where}: {path} is not there");
                Assert.Empty(LevelsCommands.CheckFile(path));
                Assert.Equal(ed.Model!.Text, File.ReadAllText(path));
                if (arg.Length > 0) Assert.Equal(arg, Path.GetFileName(path));
                Assert.Contains(Path.GetFileNameWithoutExtension(path), LevelLoader.GetLevelList(ed.Model.Mode));
                return true;
            }
        }
        return false;
    }
}
