#nullable enable
using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.Content;
using Tarnwick.Core;

namespace Tarnwick.Editor;

/// <summary>
/// The pieces the editor offers, taken from the builder's own template list (so a template added there
/// shows up here), sorted into the palette's tabs.
/// </summary>
public static class EditorPalette
{
    public static readonly string[] Tabs = { "Lot", "Kerbs", "Pieces", "Props", "More" };

    /// <summary>The demonstration's reversing way point: a path point whose name says "(R)" (built from "PathPoint").</summary>
    public const string ReversePoint = "PathPoint(R)";

    /// <summary>Every template a level file can name, except the level root itself (and the reversing path point).</summary>
    public static List<string> All()
    {
        var list = ParkingPrefabs.Names.Where(n => n != ParkingPrefabs.LevelTemplate).ToList();
        if (list.Contains("PathPoint") && !list.Contains(ReversePoint)) list.Add(ReversePoint);
        return list;
    }

    public static string TabOf(string template)
    {
        switch (template)
        {
            case "0Boundary": case "CarStartPoint": case Const.ParkingBox: case Const.ParkingBoxEasy: case "Checkpoint": case "PathPoint": case ReversePoint:
                return "Lot";
            case "Kerb": case "KerbSmall": case "Fence": case "KerbCompound": case "KerbCompoundSmall": case "FenceCompound":
                return "Kerbs";
            case "BushCompound": case "Bush": case "Cone": case "ParkedCar": case "Pillar":
                return "Props";
        }
        foreach (var prefix in new[] { "KerbSmallx", "Kerbx", "Fencex" })
            if (template.StartsWith(prefix, StringComparison.Ordinal) && int.TryParse(template[prefix.Length..], out _)) return "Pieces";
        return "More";
    }

    /// <summary>The templates of one tab, in a stable order (pieces by family, then length).</summary>
    public static List<string> InTab(string tab)
    {
        var list = All().Where(t => TabOf(t) == tab).ToList();
        if (tab == "Pieces")
            return list.OrderBy(Family).ThenBy(t => int.Parse(new string(t.Where(char.IsAsciiDigit).ToArray()))).ToList();
        if (tab == "More") list.Sort(StringComparer.Ordinal);
        return list;
    }

    static int Family(string t) => t.StartsWith("KerbSmallx", StringComparison.Ordinal) ? 1 : t.StartsWith("Fencex", StringComparison.Ordinal) ? 2 : 0;

    /// <summary>A short label for a palette button.</summary>
    public static string Label(string template) => template switch
    {
        "0Boundary" => "Boundary",
        "CarStartPoint" => "Start point",
        Const.ParkingBox => "Parking box",
        Const.ParkingBoxEasy => "Easy box",
        "Kerb" => "Kerb row",
        "KerbSmall" => "Small kerb row",
        "Fence" => "Fence row",
        "KerbCompound" => "Kerb box",
        "KerbCompoundSmall" => "Small kerb box",
        "FenceCompound" => "Fence box",
        "BushCompound" => "Hedge box",
        "Bush" => "Bush",
        "ParkedCar" => "Parked car",
        "PathPoint" => "Path point",
        ReversePoint => "Reverse point",
        _ => PieceLabel(template),
    };

    /// <summary>"Kerbx6" as "Kerb 6", "KerbSmallx6" as "Small 6", "Fencex6" as "Fence 6".</summary>
    static string PieceLabel(string t)
    {
        foreach (var (prefix, label) in new[] { ("KerbSmallx", "Small "), ("Kerbx", "Kerb "), ("Fencex", "Fence ") })
            if (t.StartsWith(prefix, StringComparison.Ordinal) && int.TryParse(t[prefix.Length..], out int n)) return label + n;
        return t;
    }

    /// <summary>The scale a piece is placed with: a sensible size for the sized ones, 1 for the rest.</summary>
    public static Vector3 DefaultScale(string template) => template switch
    {
        "0Boundary" => new Vector3(12, 1, 18),
        "BushCompound" => new Vector3(24, 1.2f, 36),
        "KerbCompound" or "KerbCompoundSmall" or "FenceCompound" => new Vector3(6, 1, 4),
        "Kerb" or "KerbSmall" or "Fence" => new Vector3(6, 1, 1),
        _ => Vector3.One,
    };
}

/// <summary>Editor-only looks for pieces that show nothing in the game (path points, checkpoints).</summary>
public static class EditorMarkers
{
    public const string MarkerName = "EditorMarker";
    static readonly Material Mat = new(Color.White, "EditorMarker") { Unlit = true };

    public static void Add(Entity piece)
    {
        var m = new Entity(MarkerName, piece.Transform);
        bool reverse = piece.Name.Contains("(R)", StringComparison.Ordinal);
        var col = piece.Name.StartsWith("Checkpoint", StringComparison.Ordinal) ? new Color(0.2f, 0.85f, 0.95f)
            : reverse ? new Color(0.95f, 0.45f, 0.2f) : new Color(0.7f, 0.4f, 0.95f);
        string key = "EditorMarker" + (piece.Name.StartsWith("Checkpoint", StringComparison.Ordinal) ? "Gate" : reverse ? "PathR" : "Path");
        var mesh = ParkingPrefabs.Cached(key, b =>
        {
            if (key == "EditorMarkerGate")
            {
                b.AddBox(new Vector3(-2, 1, 0), new Vector3(0.15f, 2, 0.15f), col);
                b.AddBox(new Vector3(2, 1, 0), new Vector3(0.15f, 2, 0.15f), col);
                b.AddBox(new Vector3(0, 2, 0), new Vector3(4.15f, 0.12f, 0.12f), col);
            }
            else
            {
                b.AddCylinder(new Vector3(0, 0.6f, 0), 0.08f, 1.2f, 6, col);
                b.AddCone(new Vector3(0, 0.02f, 0.35f), 0.35f, 0.05f, 3, col);
                b.AddSphere(new Vector3(0, 1.25f, 0), 0.18f, 5, col);
            }
            return b;
        });
        ParkingPrefabs.Render(m, mesh, Mat);
    }
}
