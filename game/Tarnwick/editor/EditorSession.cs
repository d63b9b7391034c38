#nullable enable
using Tarnwick.Engine;
using Tarnwick.Core;
using Tarnwick.Parking;

namespace Tarnwick.Editor;

/// <summary>
/// What the editor keeps while its scene is away (a test drive): the level's text, where it saves, its
/// undo history and the view. Also what the command line asks it to open first.
/// </summary>
public static class EditorSession
{
    public sealed class State
    {
        public string Text = "";
        public GameMode Mode;
        public int Number;
        public string? SourcePath, SavePath;
        public bool Dirty;
        public List<string> Undo = new(), Redo = new();
        public System.Numerics.Vector3 Focus;
        public float Yaw, Pitch, Distance;
        public int Selected = -1;
        public float Grid;
    }

    /// <summary>Kept across a test drive; null when the editor starts afresh.</summary>
    public static State? Kept;
    /// <summary>A level to open on start (mode and number), from `--scene LevelEditor --level ID`.</summary>
    public static (GameMode mode, int number)? OpenOnStart;

    static bool _hooked;

    /// <summary>Drives the level in the "Parking" scene; the editor comes back with the same state.</summary>
    public static void TestDrive(State kept, LevelDocument doc)
    {
        Kept = kept;
        ParkingLevelControllerNew.TestDrive = doc;
        Const.GameMod = kept.Mode;
        Const.CurrentParkingLevel = Math.Max(1, kept.Number);
        // The drive starts at once, with no level view to click through.
        Const.RestartCase = true;
        if (!_hooked)
        {
            _hooked = true;
            // Leaving the drive for anything but the drive itself (a restart), the loading screen or the editor ends it.
            SceneManager.SceneLoaded += s =>
            {
                if (s.Name is Const.SceneParking or Const.SceneLoading) return;
                ParkingLevelControllerNew.TestDrive = null;
            };
        }
        SceneManager.LoadScene(Const.SceneParking);
    }

    public static void BackToEditor()
    {
        ParkingLevelControllerNew.TestDrive = null;
        Const.RestartCase = false;
        GameTime.TimeScale = 1;
        SceneManager.LoadScene(LevelEditorScene.SceneName);
    }
}
