using System.Numerics;

namespace Tarnwick.Engine.UI;

/// <summary>
/// Root of a UI tree, laid out in reference units (1280×720 by default) and scaled to the window
/// like a "scale with screen size" canvas: the scale factor blends the width and height ratios
/// in log space by <see cref="MatchWidthOrHeight"/>. Canvases draw in <see cref="SortOrder"/>.
/// A canvas below another canvas is part of its parent's tree.
/// </summary>
public sealed class Canvas : Component
{
    public Vector2 ReferenceResolution = new(1280, 720);
    /// <summary>0 matches the width, 1 the height.</summary>
    public float MatchWidthOrHeight = 0.5f;
    /// <summary>Higher draws later (on top) and is hit first.</summary>
    public int SortOrder;

    internal int _creationIndex;
    static int _nextCreation;

    protected override void Awake() => _creationIndex = ++_nextCreation;
    protected override void OnEnable() => EventSystem.EnsureHooked();
    // Also hooks when the canvas was built before the host existed.
    protected internal override void Update() => EventSystem.EnsureHooked();

    public static float ScaleFor(Vector2 screen, Vector2 reference, float match)
    {
        if (screen.X <= 0 || screen.Y <= 0 || reference.X <= 0 || reference.Y <= 0) return 1f;
        float lw = MathF.Log2(screen.X / reference.X), lh = MathF.Log2(screen.Y / reference.Y);
        return MathF.Pow(2f, lw + (lh - lw) * Math.Clamp(match, 0f, 1f));
    }

    /// <summary>Window size in pixels the UI lays out for (the input's screen size).</summary>
    public static Vector2 ScreenSize
    {
        get
        {
            var s = Input.ScreenSize;
            return s.X > 0 && s.Y > 0 ? s : new Vector2(1280, 720);
        }
    }

    /// <summary>Pixels per reference unit at the current window size.</summary>
    public float ScaleFactor => ScaleFor(ScreenSize, ReferenceResolution, MatchWidthOrHeight);
    /// <summary>The canvas size in reference units (the window divided by the scale factor).</summary>
    public Vector2 Size => ScreenSize / ScaleFactor;

    /// <summary>True when no canvas is above this one.</summary>
    public bool IsRootCanvas
    {
        get
        {
            for (var t = Transform.Parent; t != null; t = t.Parent)
                if (t.Entity.GetComponent<Canvas>() != null) return false;
            return true;
        }
    }

    /// <summary>Maps canvas units (origin bottom-left, y up) to window pixels (origin top-left, y down).</summary>
    public Matrix3x2 CanvasToScreen
    {
        get
        {
            var screen = ScreenSize; float s = ScaleFactor;
            return new Matrix3x2(s, 0, 0, -s, 0, screen.Y);
        }
    }

    /// <summary>Root canvases of the active and persistent scenes, in draw order (lowest sort order first).</summary>
    public static List<Canvas> RootCanvases(List<Canvas> into = null)
    {
        into ??= new List<Canvas>();
        into.Clear();
        Add(SceneManager.ActiveScene, into);
        Add(SceneManager.PersistentScene, into);
        into.Sort((a, b) => a.SortOrder != b.SortOrder ? a.SortOrder.CompareTo(b.SortOrder) : a._creationIndex.CompareTo(b._creationIndex));
        return into;
    }

    static void Add(Scene s, List<Canvas> into)
    {
        if (s == null) return;
        var all = s.AllOfType<Canvas>();
        for (int i = 0; i < all.Count; i++)
            if (all[i] is Canvas c && c.IsActiveAndEnabled && c.IsRootCanvas) into.Add(c);
    }
}

/// <summary>Fades and blocks a subtree: alpha multiplies down, and it can switch off interaction or hits.</summary>
public sealed class CanvasGroup : Component
{
    public float Alpha = 1f;
    public bool Interactable = true;
    public bool BlocksRaycasts = true;
}

/// <summary>Clips the graphics below it (and their hits) to its rectangle, as a scroll view's viewport does.</summary>
public sealed class RectMask2D : Component { }
