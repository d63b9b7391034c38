using System.Diagnostics;
using System.Net.NetworkInformation;

namespace Tarnwick.Engine;

/// <summary>A quick "might the network work" check, as phones report it: any non-loopback interface up.</summary>
public static class Reachability
{
    /// <summary>Forces "offline" (requests fail at once). Starts from TARNWICK_OFFLINE=1.</summary>
    public static bool ForceOffline = Environment.GetEnvironmentVariable("TARNWICK_OFFLINE") == "1";

    public static bool IsReachable
    {
        get
        {
            if (ForceOffline) return false;
            try
            {
                foreach (var ni in NetworkInterface.GetAllNetworkInterfaces())
                {
                    if (ni.OperationalStatus != OperationalStatus.Up) continue;
                    if (ni.NetworkInterfaceType is NetworkInterfaceType.Loopback or NetworkInterfaceType.Tunnel) continue;
                    return true;
                }
                return false;
            }
            catch (Exception e)
            {
                // Unknown: let the request itself decide.
                Log.Warn($"network check failed: {e.Message}");
                return true;
            }
        }
    }
}

/// <summary>Opens a web address or a local file with the desktop's opener, started without a shell.</summary>
public static class OpenAddress
{
    /// <summary>Starts the opener; replaced in tests. Returns false when it could not start.</summary>
    public static Func<ProcessStartInfo, bool> Launcher = DefaultLaunch;

    /// <summary>Opens an http, https or file address. Anything else is refused (logged). Never throws.</summary>
    public static bool Open(string url)
    {
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri)
            || !(uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeFile))
        {
            Log.Warn($"open address: refused \"{url}\" (only http, https and file addresses are opened)");
            return false;
        }
        string target = uri.AbsoluteUri;
        // A leading '-' would read as an option of the opener.
        if (target.StartsWith('-')) { Log.Warn($"open address: refused \"{url}\""); return false; }
        var psi = new ProcessStartInfo { UseShellExecute = false, CreateNoWindow = true };
        if (OperatingSystem.IsWindows()) psi.FileName = "explorer.exe";
        else if (OperatingSystem.IsMacOS()) psi.FileName = "open";
        else psi.FileName = "xdg-open";
        psi.ArgumentList.Add(target);
        try
        {
            bool ok = Launcher(psi);
            if (!ok) Log.Warn($"open address: could not start {psi.FileName} for {target}");
            return ok;
        }
        catch (Exception e)
        {
            Log.Warn($"open address: {psi.FileName} {target}: {e.Message}");
            return false;
        }
    }

    /// <summary>Opens a local folder (or file) in the file manager.</summary>
    public static bool OpenPath(string path)
    {
        if (string.IsNullOrWhiteSpace(path)) return false;
        return Open(new Uri(Path.GetFullPath(path)).AbsoluteUri);
    }

    static bool DefaultLaunch(ProcessStartInfo psi)
    {
        using var p = Process.Start(psi);
        return p != null;
    }
}
