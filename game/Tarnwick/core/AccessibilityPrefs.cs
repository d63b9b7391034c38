#nullable enable
using System.Runtime.CompilerServices;
using Tarnwick.Engine;
using Tarnwick.Engine.UI;

namespace Tarnwick.Core;

/// <summary>
/// The learner's accessibility choices, kept in the preference store: the text size of every window (100, 125 or
/// 150 %) and whether the keyboard's pedal keys are held down or pressed once to latch (toggle).
/// </summary>
public static class AccessibilityPrefs
{
    public const string KeyTextSize = "TextSizePercent";
    public const string KeyPedalToggle = "PedalKeysToggle";
    public static readonly int[] TextSizes = { 100, 125, 150 };

    [ModuleInitializer]
    internal static void Register() => BootHooks.AfterInit.Add(_ => Apply());

    /// <summary>The stored text size in percent; anything else stored reads as 100.</summary>
    public static int TextSizePercent
    {
        get
        {
            int v = Prefs.GetInt(KeyTextSize, 100);
            return Array.IndexOf(TextSizes, v) >= 0 ? v : 100;
        }
        set
        {
            int v = Array.IndexOf(TextSizes, value) >= 0 ? value : 100;
            Prefs.SetInt(KeyTextSize, v);
            TextView.Scale = v / 100f;
        }
    }

    /// <summary>The pedal keys latch: one press holds the pedal down, the next lets it go.</summary>
    public static bool PedalToggle
    {
        get => _pedalToggle ??= Prefs.GetInt(KeyPedalToggle, 0) == 1;
        set { _pedalToggle = value; Prefs.SetInt(KeyPedalToggle, value ? 1 : 0); }
    }
    static bool? _pedalToggle;

    /// <summary>Reads the stored choices into the UI and the controls (start-up, another data folder).</summary>
    public static void Apply()
    {
        _pedalToggle = null;
        try { TextView.Scale = TextSizePercent / 100f; }
        catch (Exception e) { Log.Warn($"text size: {e.Message}"); }
    }
}
