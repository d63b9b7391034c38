using System.Numerics;

namespace Tarnwick.Engine.UI;

/// <summary>The flat look of the menus: palette, corner radii, sizes (reference units) and fonts.</summary>
public static class UIStyle
{
    public static Color Primary = Color.FromHex("#2F6FED");
    public static Color PrimaryDark = Color.FromHex("#2457BF");
    public static Color Accent = Color.FromHex("#FFB020");
    public static Color Success = Color.FromHex("#2EB872");
    public static Color Danger = Color.FromHex("#E5484D");
    public static Color Panel = Color.FromHex("#F7F9FC");
    public static Color PanelAlt = Color.FromHex("#E8EDF5");
    public static Color PanelDark = Color.FromHex("#1F2633");
    /// <summary>Dims the scene behind a modal window.</summary>
    public static Color Overlay = new(0.05f, 0.07f, 0.1f, 0.6f);
    public static Color Text = Color.FromHex("#1F2937");
    public static Color TextMuted = Color.FromHex("#6B7280");
    public static Color TextOnPrimary = Color.White;
    public static Color Track = Color.FromHex("#D5DCE8");

    public const float PanelRadius = 24f;
    public const float ButtonRadius = 16f;
    /// <summary>Touch targets are at least this tall.</summary>
    public const float ButtonHeight = 72f;
    public const float ButtonWidth = 320f;
    public const float SmallButton = 72f;
    public const float Spacing = 16f;

    public const int TitleSize = 44;
    public const int HeadingSize = 36;
    public const int BodySize = 28;
    public const int ButtonTextSize = 30;
    public const int SmallSize = 22;

    public const string RegularFont = "Roboto-Regular";
    public const string MediumFont = "Roboto-Medium";
    /// <summary>The bold design; in Nepali and Hindi it maps to the language font + "bd".</summary>
    public const string BoldFont = "Robotobd";

    /// <summary>Seconds of a panel's fade and scale in or out.</summary>
    public const float TransitionSeconds = 0.2f;
}

/// <summary>Button looks of the flat toolkit.</summary>
public enum ButtonStyle { Primary, Secondary, Accent, Success, Danger, Flat }

/// <summary>Anchor points of a parent rectangle (x, y up), for <see cref="UIFactory"/> placement.</summary>
public static class UIAnchor
{
    public static readonly Vector2 TopLeft = new(0, 1), Top = new(0.5f, 1), TopRight = new(1, 1);
    public static readonly Vector2 Left = new(0, 0.5f), Center = new(0.5f, 0.5f), Right = new(1, 0.5f);
    public static readonly Vector2 BottomLeft = new(0, 0), Bottom = new(0.5f, 0), BottomRight = new(1, 0);
}
