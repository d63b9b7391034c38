using System.Numerics;

namespace Tarnwick.Engine.UI;

/// <summary>Something drawn on a canvas: a colour, a tint (set by buttons) and whether it takes pointer hits.</summary>
public abstract class Graphic : Component
{
    public Color Color = Color.White;
    /// <summary>Pointer hits stop on this graphic (alpha 0 still blocks, like an invisible blocker).</summary>
    public bool RaycastTarget = true;
    /// <summary>Multiplied into <see cref="Color"/> when drawn; buttons and toggles set it for their states.</summary>
    public Color Tint = Color.White;

    public RectTransform RectTransform => Entity.GetComponent<RectTransform>();
    public Canvas Canvas
    {
        get
        {
            Canvas found = null;
            for (var t = Transform; t != null; t = t.Parent) { var c = t.Entity.GetComponent<Canvas>(); if (c != null) found = c; }
            return found;
        }
    }

    /// <summary>Colour as drawn (colour × tint).</summary>
    public Color DrawColor => Color * Tint;
}

public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>A picture or a flat colour, optionally with rounded corners and a partial fill.</summary>
public sealed class Image : Graphic
{
    /// <summary>The picture; null draws a flat colour.</summary>
    public Texture2D Sprite;
    /// <summary>0..1 of the picture shown; 1 shows it whole.</summary>
    public float FillAmount = 1f;
    public FillMethod FillMethod = FillMethod.Horizontal;
    /// <summary>Horizontal: 0 from the left, 1 from the right. Vertical: 0 from the bottom, 1 from the top.
    /// Radial: 0 bottom, 1 right, 2 top, 3 left.</summary>
    public int FillOrigin;
    public bool FillClockwise = true;
    /// <summary>Corner radius in reference units (flat colour and pictures alike); 0 is square.</summary>
    public float CornerRadius;
    /// <summary>Keeps the picture's aspect ratio inside the rectangle (centred).</summary>
    public bool PreserveAspect;

    /// <summary>True when only part of the picture is drawn.</summary>
    public bool IsFilled => FillAmount < 0.9999f;

    /// <summary>The rectangle the picture occupies inside <paramref name="rect"/> (after preserving the aspect).</summary>
    public UIRect DrawRect(UIRect rect)
    {
        if (!PreserveAspect || Sprite == null || Sprite.Width <= 0 || Sprite.Height <= 0 || rect.Width <= 0 || rect.Height <= 0) return rect;
        float ta = Sprite.Width / (float)Sprite.Height, ra = rect.Width / rect.Height;
        if (ta > ra) { float h = rect.Width / ta; return new UIRect(rect.X, rect.Y + (rect.Height - h) * 0.5f, rect.Width, h); }
        float w = rect.Height * ta; return new UIRect(rect.X + (rect.Width - w) * 0.5f, rect.Y, w, rect.Height);
    }

    /// <summary>
    /// For a linear fill, the visible part of <paramref name="r"/> and its texture coordinates (u0,v0,u1,v1; v from the top).
    /// </summary>
    public (UIRect rect, Vector4 uv) LinearFill(UIRect r)
    {
        float f = Math.Clamp(FillAmount, 0f, 1f);
        if (FillMethod == FillMethod.Horizontal)
        {
            float w = r.Width * f;
            return FillOrigin == 1
                ? (new UIRect(r.XMax - w, r.Y, w, r.Height), new Vector4(1 - f, 0, 1, 1))
                : (new UIRect(r.X, r.Y, w, r.Height), new Vector4(0, 0, f, 1));
        }
        float h = r.Height * f;
        return FillOrigin == 1
            ? (new UIRect(r.X, r.YMax - h, r.Width, h), new Vector4(0, 0, 1, f))
            : (new UIRect(r.X, r.Y, r.Width, h), new Vector4(0, 1 - f, 1, 1));
    }

    /// <summary>
    /// Radial fill as a fan around the centre: points in the rectangle's space (y up), first the centre.
    /// Angles start at the origin side and run clockwise unless <see cref="FillClockwise"/> is off.
    /// </summary>
    public List<Vector2> RadialFan(UIRect r, int segmentsPerTurn = 64)
    {
        var pts = new List<Vector2>();
        float f = Math.Clamp(FillAmount, 0f, 1f);
        if (f <= 0) return pts;
        var c = r.Center;
        pts.Add(c);
        // Start direction: bottom, right, top, left (y up).
        float start = (FillOrigin & 3) switch { 0 => -MathF.PI / 2, 1 => 0, 2 => MathF.PI / 2, _ => MathF.PI };
        float dir = FillClockwise ? -1 : 1;
        int n = Math.Max(2, (int)MathF.Ceiling(segmentsPerTurn * f));
        for (int i = 0; i <= n; i++)
        {
            float a = start + dir * (MathF.PI * 2 * f) * i / n;
            pts.Add(RayToRect(c, new Vector2(MathF.Cos(a), MathF.Sin(a)), r));
        }
        return pts;
    }

    static Vector2 RayToRect(Vector2 c, Vector2 d, UIRect r)
    {
        float hx = r.Width * 0.5f, hy = r.Height * 0.5f;
        float tx = MathF.Abs(d.X) < 1e-6f ? float.MaxValue : hx / MathF.Abs(d.X);
        float ty = MathF.Abs(d.Y) < 1e-6f ? float.MaxValue : hy / MathF.Abs(d.Y);
        return c + d * MathF.Min(tx, ty);
    }
}
