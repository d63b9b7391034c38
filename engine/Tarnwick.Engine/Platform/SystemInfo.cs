using System.Globalization;
using System.Runtime.InteropServices;

namespace Tarnwick.Engine;

/// <summary>Facts about the machine the game runs on.</summary>
public static class SystemInfo
{
    static int _memoryMB = -1;
    static string _model;

    /// <summary>Set to pretend another memory size (tests, the quality first choice); null reads the machine.</summary>
    public static int? OverrideSystemMemorySizeMB;

    /// <summary>Physical memory in megabytes (MemTotal of /proc/meminfo, else what the runtime sees).</summary>
    public static int SystemMemorySizeMB
    {
        get
        {
            if (OverrideSystemMemorySizeMB is int o) return o;
            if (_memoryMB < 0) _memoryMB = ReadMemory();
            return _memoryMB;
        }
    }

    static int ReadMemory()
    {
        try
        {
            if (File.Exists("/proc/meminfo"))
                foreach (var line in File.ReadLines("/proc/meminfo"))
                {
                    if (!line.StartsWith("MemTotal:", StringComparison.Ordinal)) continue;
                    var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                    if (parts.Length >= 2 && long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out long kb))
                        return (int)Math.Min(int.MaxValue, kb / 1024);
                }
        }
        catch (Exception e) { Log.Warn($"cannot read /proc/meminfo: {e.Message}"); }
        long bytes = GC.GetGCMemoryInfo().TotalAvailableMemoryBytes;
        return bytes > 0 ? (int)Math.Min(int.MaxValue, bytes / (1024 * 1024)) : 4096;
    }

    /// <summary>The machine's product name where the firmware tells it, else "PC".</summary>
    public static string DeviceModel
    {
        get
        {
            if (_model != null) return _model;
            string m = null;
            try
            {
                const string p = "/sys/class/dmi/id/product_name";
                if (File.Exists(p)) m = File.ReadAllText(p).Trim();
            }
            catch { }
            return _model = string.IsNullOrEmpty(m) ? "PC" : m;
        }
    }

    public static string OperatingSystemName => RuntimeInformation.OSDescription;
    public static int ProcessorCount => Environment.ProcessorCount;
}
