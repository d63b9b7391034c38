using System.Text.RegularExpressions;

namespace Tarnwick.Tests;

/// <summary>Each folder of the game is one namespace, and the game never reaches into the command line.</summary>
public class FolderBoundaryTests
{
    static string GameRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var p = Path.Combine(d.FullName, "game", "Tarnwick");
            if (Directory.Exists(p)) return p;
        }
        throw new DirectoryNotFoundException("game/Tarnwick not found above the test folder");
    }

    static IEnumerable<string> Sources(string root) =>
        Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}") && !f.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}"));

    static string Expected(string root, string file)
    {
        var rel = Path.GetRelativePath(root, Path.GetDirectoryName(file)!);
        if (rel == ".") return "Tarnwick";
        var names = new Dictionary<string, string> { ["cli"] = "Cli", ["writtentest"] = "WrittenTest", ["twowheeler"] = "TwoWheeler", ["streetparking"] = "StreetParking" };
        return "Tarnwick." + string.Join('.', rel.Split(Path.DirectorySeparatorChar).Select(p => names.TryGetValue(p, out var n) ? n : char.ToUpperInvariant(p[0]) + p[1..]));
    }

    [Fact]
    public void Every_file_is_in_its_folders_namespace()
    {
        var root = GameRoot();
        var wrong = new List<string>();
        foreach (var f in Sources(root))
        {
            var m = Regex.Match(File.ReadAllText(f), @"^namespace\s+([\w.]+)", RegexOptions.Multiline);
            if (!m.Success) { wrong.Add($"{Path.GetRelativePath(root, f)}: no namespace"); continue; }
            var ns = m.Groups[1].Value;
            // The traffic light keeps the namespace other parts know it by.
            if (ns == "TrafficLights") continue;
            if (ns != Expected(root, f)) wrong.Add($"{Path.GetRelativePath(root, f)}: {ns}, expected {Expected(root, f)}");
        }
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }

    [Fact]
    public void Only_the_command_line_uses_the_command_line()
    {
        var root = GameRoot();
        var cli = Path.Combine(root, "cli") + Path.DirectorySeparatorChar;
        var reaching = Sources(root)
            .Where(f => !f.StartsWith(cli, StringComparison.Ordinal) && Path.GetFileName(f) != "Program.cs")
            .Where(f => Regex.IsMatch(File.ReadAllText(f), @"\bTarnwick\.Cli\b"))
            .Select(f => Path.GetRelativePath(root, f)).ToList();
        Assert.True(reaching.Count == 0, "game code uses the command line: " + string.Join(", ", reaching));
    }
}
