#nullable enable
using Tarnwick.Engine;
using Tarnwick.Menus.App;
using Tarnwick.Menus.Scenes;

namespace Tarnwick.Scenes;

/// <summary>
/// Every scene of the game with its build index: each scene's builder class registers itself.
/// A new scene adds its line here.
/// </summary>
public static class SceneRegistry
{
    public static readonly List<(string name, Action<Scene> build)> Extra = new();

    /// <summary>The builders' registrations, in name order (the order they were found in before).</summary>
    public static readonly IReadOnlyList<(string name, Action register)> Registers = new (string, Action)[]
    {
        (nameof(DashboardScene), DashboardScene.Register),
        (nameof(GameScene), GameScene.Register),
        (nameof(LearningMenuScene), LearningMenuScene.Register),
        (nameof(LevelMenuScene), LevelMenuScene.Register),
        (nameof(Tarnwick.Editor.LevelEditorScene), Tarnwick.Editor.LevelEditorScene.Register),
        (nameof(LoadingScreenScene), LoadingScreenScene.Register),
        (nameof(MainMenuScene), MainMenuScene.Register),
        (nameof(ParkingLevelMenuScene), ParkingLevelMenuScene.Register),
        (nameof(ParkingScene), ParkingScene.Register),
        (nameof(SplashScene), SplashScene.Register),
        (nameof(StartScene), StartScene.Register),
        (nameof(StudyScene), StudyScene.Register),
        (nameof(TestGroundScene), TestGroundScene.Register),
        (nameof(WrittenTestScene), WrittenTestScene.Register),
        (nameof(Tarnwick.City.Traffic.TrafficScene), Tarnwick.City.Traffic.TrafficScene.Register),
    };

    public static void RegisterAll()
    {
        foreach (var (name, register) in Registers)
        {
            try { register(); }
            catch (Exception e) { Log.Exception(e, $"registering {name}"); }
        }
        foreach (var (name, build) in Extra) SceneManager.Register(name, build);
    }
}
