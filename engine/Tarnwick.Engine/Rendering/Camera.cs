using System.Numerics;

namespace Tarnwick.Engine;

public enum CameraClearFlags { Skybox, SolidColor, DepthOnly, Nothing }

/// <summary>Normalised viewport rectangle, origin at the top-left of the screen (or target).</summary>
public struct ViewRect
{
    public float X, Y, Width, Height;
    public ViewRect(float x, float y, float w, float h) { X = x; Y = y; Width = w; Height = h; }
    public static readonly ViewRect Full = new(0, 0, 1, 1);
    public override string ToString() => $"ViewRect({X}, {Y}, {Width}, {Height})";
}

/// <summary>
/// Looks along its entity's +Z. Draws the layers in <see cref="CullingMask"/> into the screen (or
/// <see cref="TargetTexture"/>), lower <see cref="Depth"/> first. Screen points are window pixels with the
/// origin at the top-left, like <see cref="Input.Pointers"/>; their Z is the distance along the view direction.
/// </summary>
public class Camera : Component
{
    public bool Orthographic;
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView = 60f;
    /// <summary>Half the view height in world units (orthographic).</summary>
    public float OrthographicSize = 5f;
    public float NearClipPlane = 0.3f;
    public float FarClipPlane = 1000f;
    /// <summary>Bit per layer; -1 draws everything.</summary>
    public int CullingMask = -1;
    public float Depth;
    public CameraClearFlags ClearFlags = CameraClearFlags.Skybox;
    public Color BackgroundColor = new(0.19f, 0.3f, 0.47f);
    public RenderTexture TargetTexture;
    public ViewRect Rect = ViewRect.Full;
    /// <summary>When above 0, overrides the aspect ratio of the viewport.</summary>
    public float AspectOverride;
    /// <summary>A texture camera draws every this many frames and keeps its picture between (1 = every frame).</summary>
    public int RenderInterval = 1;
    /// <summary>Which frames of the interval it draws on, so that cameras sharing an interval take turns.</summary>
    public int RenderPhase;
    /// <summary>Renderer bookkeeping: the last frame this camera drew.</summary>
    public long LastDrawnFrame = long.MinValue;

    /// <summary>The camera tagged "MainCamera", else the first screen camera, among active cameras.</summary>
    public static Camera Main
    {
        get
        {
            Camera first = null;
            foreach (var scene in SceneManager.Scenes())
                foreach (var c in scene.AllOfType<Camera>())
                {
                    if (!c.IsActiveAndEnabled) continue;
                    var cam = (Camera)c;
                    if (cam.Entity.Tag == "MainCamera") return cam;
                    if (first == null && cam.TargetTexture == null) first = cam;
                }
            return first;
        }
    }

    /// <summary>Every active camera of the loaded scenes (allocates; not for per-frame use).</summary>
    public static List<Camera> AllCameras
    {
        get
        {
            var list = new List<Camera>();
            foreach (var scene in SceneManager.Scenes())
                foreach (var c in scene.AllOfType<Camera>()) if (c.IsActiveAndEnabled) list.Add((Camera)c);
            return list;
        }
    }

    /// <summary>Size in pixels of what this camera draws into (before the viewport rectangle).</summary>
    public Vector2 TargetSize => TargetTexture != null ? new Vector2(TargetTexture.Width, TargetTexture.Height) : Input.ScreenSize;
    public float PixelWidth => MathF.Max(1, TargetSize.X * Rect.Width);
    public float PixelHeight => MathF.Max(1, TargetSize.Y * Rect.Height);
    public float Aspect => AspectOverride > 0 ? AspectOverride : PixelWidth / PixelHeight;

    /// <summary>World to camera space (left-handed like the world: +X right, +Y up, +Z ahead). Scale is ignored.</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var t = Transform;
            var world = Matrix4x4.CreateFromQuaternion(t.Rotation) * Matrix4x4.CreateTranslation(t.Position);
            Matrix4x4.Invert(world, out var v);
            return v;
        }
    }

    /// <summary>Camera space to OpenGL clip space (x right, y up, depth -1 near .. 1 far), row-vector convention.</summary>
    public Matrix4x4 ProjectionMatrix => MakeProjection(Aspect, FarClipPlane);

    public Matrix4x4 MakeProjection(float aspect, float far)
    {
        float n = MathF.Max(1e-4f, NearClipPlane), f = MathF.Max(n + 1e-3f, far);
        var m = new Matrix4x4();
        if (Orthographic)
        {
            float top = MathF.Max(1e-4f, OrthographicSize), right = top * aspect;
            m.M11 = 1f / right; m.M22 = 1f / top;
            m.M33 = 2f / (f - n); m.M43 = -(f + n) / (f - n); m.M44 = 1f;
        }
        else
        {
            float ft = 1f / MathF.Tan(Math.Clamp(FieldOfView, 0.1f, 179f) * MathUtil.Deg2Rad * 0.5f);
            m.M11 = ft / aspect; m.M22 = ft;
            m.M33 = (f + n) / (f - n); m.M34 = 1f; m.M43 = -2f * f * n / (f - n);
        }
        return m;
    }

    public Matrix4x4 ViewProjectionMatrix => ViewMatrix * ProjectionMatrix;

    /// <summary>Viewport coordinates: 0..1 across this camera's rectangle, origin top-left; Z = distance ahead.</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var camSpace = Vector3.Transform(world, ViewMatrix);
        var clip = Vector4.Transform(new Vector4(camSpace, 1), ProjectionMatrix);
        float w = MathF.Abs(clip.W) < 1e-8f ? 1e-8f : clip.W;
        return new Vector3((clip.X / w + 1) * 0.5f, (1 - clip.Y / w) * 0.5f, camSpace.Z);
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        var size = TargetSize;
        return new Vector3((Rect.X + v.X * Rect.Width) * size.X, (Rect.Y + v.Y * Rect.Height) * size.Y, v.Z);
    }

    public Ray ViewportPointToRay(Vector2 viewport)
    {
        float nx = viewport.X * 2 - 1, ny = 1 - viewport.Y * 2;
        var rot = Transform.Rotation; var pos = Transform.Position;
        if (Orthographic)
        {
            float top = OrthographicSize, right = top * Aspect;
            var o = pos + Vector3.Transform(new Vector3(nx * right, ny * top, NearClipPlane), rot);
            return new Ray(o, Vector3.Transform(Vector3.UnitZ, rot));
        }
        float t = MathF.Tan(FieldOfView * MathUtil.Deg2Rad * 0.5f);
        var dirCam = new Vector3(nx * t * Aspect, ny * t, 1);
        var dir = Vector3.Transform(dirCam, rot);
        return new Ray(pos + Vector3.Normalize(dir) * NearClipPlane, dir);
    }

    public Ray ScreenPointToRay(Vector2 screen)
    {
        var size = TargetSize;
        var vp = new Vector2((screen.X / size.X - Rect.X) / Rect.Width, (screen.Y / size.Y - Rect.Y) / Rect.Height);
        return ViewportPointToRay(vp);
    }
    public Ray ScreenPointToRay(Vector3 screen) => ScreenPointToRay(new Vector2(screen.X, screen.Y));

    /// <summary>The world point at screen (x, y) and distance z ahead of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var ray = ScreenPointToRay(new Vector2(screen.X, screen.Y));
        var fwd = Transform.Forward;
        float along = Vector3.Dot(ray.Direction, fwd);
        if (Orthographic || along < 1e-6f) return ray.Origin + fwd * (screen.Z - NearClipPlane);
        var originAhead = Vector3.Dot(ray.Origin - Transform.Position, fwd);
        return ray.Origin + ray.Direction * ((screen.Z - originAhead) / along);
    }

    /// <summary>Layer test against <see cref="CullingMask"/>.</summary>
    public bool SeesLayer(int layer) => (CullingMask & (1 << (layer & 31))) != 0;
}
