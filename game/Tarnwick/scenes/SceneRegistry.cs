using System.Reflection;
using Tarnwick.Engine;

namespace Tarnwick;

/// <summary>
/// Every scene of the game with its build index. Each scene has a static builder class named
/// "...Scene" with a public static <c>Register()</c>; they are all registered here, in name order,
/// so a new scene needs no edit of this file.
/// </summary>
public static class SceneRegistry
{
    public static readonly List<(string name, Action<Scene> build)> Extra = new();

    static List<MethodInfo> _registers;

    public static IReadOnlyList<MethodInfo> Registers => _registers ??= typeof(SceneRegistry).Assembly.GetTypes()
        .Where(t => t.IsClass && t.IsAbstract && t.IsSealed && t.Name.EndsWith("Scene", StringComparison.Ordinal))
        .Select(t => t.GetMethod("Register", BindingFlags.Public | BindingFlags.Static, Type.EmptyTypes))
        .Where(m => m != null && m.ReturnType == typeof(void))
        .OrderBy(m => m.DeclaringType.FullName, StringComparer.Ordinal)
        .ToList();

    public static void RegisterAll()
    {
        foreach (var m in Registers)
        {
            try { m.Invoke(null, null); }
            catch (Exception e) { Log.Exception(e.InnerException ?? e, $"registering {m.DeclaringType.Name}"); }
        }
        foreach (var (name, build) in Extra) SceneManager.Register(name, build);
    }
}
