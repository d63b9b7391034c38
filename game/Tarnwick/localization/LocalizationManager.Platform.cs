using Tarnwick.Engine;

namespace Tarnwick;

// The manager's ties to the resource bundle, the preference store and the settings.
public sealed partial class LocalizationManager
{
    /// <summary>Preference that holds the chosen language ("e", "n" or "h").</summary>
    public const string LanguagePreference = "pref_language";

    static string LoadLanguageAsset() => Resources.LoadText(LanguageAsset, ".txt");

    static string StoredLanguageCode()
    {
        try { return Prefs.GetString(LanguagePreference, "e"); }
        catch (Exception e) { Log.Warn($"reading \"{LanguagePreference}\": {e.Message}"); return "e"; }
    }

    static void HookSettings() { }
}
