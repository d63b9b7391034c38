using Tarnwick.Engine;

namespace Tarnwick;

/// <summary>Every scene of the game with its build index (the splash opens the app and loads index 1).</summary>
public static class SceneRegistry
{
    public static readonly List<(string name, Action<Scene> build)> Extra = new();

    public static void RegisterAll()
    {
        foreach (var (name, build) in Extra) SceneManager.Register(name, build);
    }
}
