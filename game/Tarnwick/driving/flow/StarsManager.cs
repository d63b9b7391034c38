namespace Tarnwick;

/// <summary>The star-time table: three limits in whole seconds (3 stars at or below the first, 2, 1).</summary>
public static class StarsManager
{
    static readonly int[] Default = { 0, 1, 2 };
    static readonly Dictionary<string, int[]> _table = Build();

    static Dictionary<string, int[]> Build()
    {
        var t = new Dictionary<string, int[]>(StringComparer.Ordinal);
        void Add(int a, int b, int c, params string[] levels) { foreach (var l in levels) t[l] = new[] { a, b, c }; }
        Add(6, 9, 14, "CarDrivingTest1", "CarDrivingTest2");
        Add(18, 22, 35, "CarDrivingTest3");
        Add(14, 20, 30, "CarDrivingTest4", "CarDrivingTest5");
        Add(33, 45, 60, "CarDrivingTest6");
        Add(25, 35, 50, "CarDrivingTest7");
        Add(11, 16, 30, "CarDrivingTest8");
        Add(30, 40, 60, "CarDrivingTest9");
        Add(130, 145, 180, "CarDrivingTest10");
        Add(15, 25, 40, "CarStreetParking1");
        Add(30, 45, 80, "CarStreetParking2", "CarStreetParking3", "CarStreetParking4");
        Add(35, 50, 80, "CarStreetParking5");
        Add(40, 60, 90, "CarStreetParking6");
        Add(60, 80, 120, "CarStreetParking7", "CarStreetParking8", "CarStreetParking9");
        Add(80, 110, 150, "CarStreetParking10", "CarStreetParking11", "CarStreetParking12");
        Add(130, 160, 210, "CarStreetParking13", "CarStreetParking14");
        Add(5, 8, 12, "BikeDrivingTest1");
        Add(12, 16, 25, "BikeDrivingTest2");
        Add(10, 15, 25, "BikeDrivingTest3");
        Add(15, 20, 30, "BikeDrivingTest4");
        Add(35, 45, 60, "BikeDrivingTest5");
        Add(15, 20, 30, "BikeDrivingTest6");
        Add(20, 25, 35, "BikeDrivingTest7");
        Add(70, 80, 120, "BikeDrivingTest8");
        Add(6, 9, 13, "ScooterDrivingTest1");
        Add(15, 20, 30, "ScooterDrivingTest2");
        Add(10, 15, 25, "ScooterDrivingTest3", "ScooterDrivingTest4");
        Add(30, 45, 60, "ScooterDrivingTest5");
        Add(15, 20, 30, "ScooterDrivingTest6");
        Add(23, 30, 45, "ScooterDrivingTest7");
        Add(70, 80, 120, "ScooterDrivingTest8");
        Add(8, 11, 16, "BusDrivingTest1", "BusDrivingTest2");
        Add(20, 24, 37, "BusDrivingTest3");
        Add(16, 22, 32, "BusDrivingTest4", "BusDrivingTest5");
        Add(35, 47, 62, "BusDrivingTest6");
        Add(27, 37, 52, "BusDrivingTest7");
        Add(13, 18, 32, "BusDrivingTest8");
        Add(32, 42, 62, "BusDrivingTest9");
        Add(132, 147, 182, "BusDrivingTest10");
        return t;
    }

    /// <summary>The three limits of a level (a copy; unknown levels get 0, 1, 2).</summary>
    public static int[] StarTime(string level) =>
        (level != null && _table.TryGetValue(level, out var l) ? l : Default).ToArray();

    /// <summary>Stars for a time against three limits.</summary>
    public static int StarsFor(int seconds, int[] limits)
    {
        if (limits == null || limits.Length < 3) return 0;
        if (seconds <= limits[0]) return 3;
        if (seconds <= limits[1]) return 2;
        if (seconds <= limits[2]) return 1;
        return 0;
    }
}
