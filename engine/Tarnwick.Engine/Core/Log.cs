/*
 * Sends each message to stderr, to an optional file and to event subscribers, all through Write,
 * whose lock keeps lines from different threads from mixing. Quiet drops info messages from the
 * console alone; the file and the event still get them.
 */
namespace Tarnwick.Engine;

/// <summary>Console log with an optional file sink. Warnings and errors go to stderr so that
/// command-line tools keep stdout for their own output.</summary>
public static class Log
{
    public static event Action<string, string> Written; // level, message
    public static bool Quiet;
    static readonly object _lock = new();
    static StreamWriter _file;

    public static void SetFile(string path)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // Appends to an existing log, lets other processes open it meanwhile, and flushes
            // after each write.
            _file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        }
        catch (Exception e) { Console.Error.WriteLine($"[warn] cannot open log file {path}: {e.Message}"); }
    }

    public static void Info(string msg) => Write("info", msg);
    public static void Warn(string msg) => Write("warn", msg);
    public static void Error(string msg) => Write("error", msg);
    public static void Exception(Exception e, string where) => Write("error", $"{where}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");

    static void Write(string level, string msg)
    {
        lock (_lock)
        {
            if (!Quiet || level != "info") Console.Error.WriteLine($"[{level}] {msg}");
            _file?.WriteLine($"{DateTime.UtcNow:O} [{level}] {msg}");
        }
        // Raised outside the lock, so a slow handler does not hold up other threads that log.
        Written?.Invoke(level, msg);
    }
}
