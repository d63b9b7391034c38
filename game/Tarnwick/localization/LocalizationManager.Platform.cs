using Tarnwick.Engine;

namespace Tarnwick;

// The manager's ties to the platform services and the settings.
public sealed partial class LocalizationManager
{
    static string LoadLanguageAsset()
    {
        // TEMP until the resource bundle exists
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var p = Path.Combine(d.FullName, "assets", LanguageAsset + ".txt");
            if (File.Exists(p)) return File.ReadAllText(p);
        }
        return null;
    }

    static string StoredLanguageCode() => "e";

    static void HookSettings() { }
}
