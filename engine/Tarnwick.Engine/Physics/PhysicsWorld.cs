using System.Numerics;

namespace Tarnwick.Engine;

/// <summary>The physics of one scene (Jitter2). Bodies are created for colliders and rigid bodies of active entities.</summary>
public sealed class PhysicsWorld
{
    public Scene Scene { get; }
    internal PhysicsWorld(Scene scene) { Scene = scene; }

    /// <summary>One physics tick of <paramref name="dt"/> seconds: sync kinematic poses in, step, write dynamic poses out, send contact events.</summary>
    public void Step(float dt) { }

    internal void OnActiveChanged(Entity e, bool active) { }
    internal void OnDestroyed(Entity e) { }
    internal void OnComponentRemoved(Component c) { }
    internal void Adopt(Entity e, PhysicsWorld from) { }
    internal void Dispose() { }
}

/// <summary>Scene queries and global settings.</summary>
public static class Physics
{
    public static Vector3 Gravity = new(0, -9.81f, 0);
    public const int AllLayers = ~0;
    public const int IgnoreRaycastLayer = 2;
}
