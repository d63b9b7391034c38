#nullable enable
using Tarnwick.City;
using Tarnwick.Core;
using Tarnwick.Driving.Flow;
namespace Tarnwick.Tests;

/// <summary>The vehicle kinds as data and the star limits that live in the lesson files.</summary>
[Collection("Engine")]
public class VehicleKindTests
{
    [Fact]
    public void Every_vehicle_type_has_exactly_one_kind()
    {
        foreach (var t in Enum.GetValues<VehicleType>())
        {
            Assert.Single(VehicleKinds.All, k => k.Type == t);
            Assert.Equal(t, VehicleKinds.Of(t).Type);
        }
    }

    [Theory]
    [InlineData("CarDrivingTest3", VehicleType.Car)]
    [InlineData("BusDrivingTest10", VehicleType.Bus)]
    [InlineData("BikeDrivingTest1", VehicleType.Bike)]
    [InlineData("ScooterDrivingTest8", VehicleType.Scooter)]
    [InlineData("CarStreetParking4", VehicleType.Car)]
    [InlineData("TruckDrivingTest3", null)]
    [InlineData("", null)]
    [InlineData(null, null)]
    public void A_level_id_names_its_kind(string? id, VehicleType? expected)
    {
        Assert.Equal(expected, VehicleKinds.OfLevel(id)?.Type);
    }

    [Fact]
    public void Every_lesson_of_a_kind_with_lesson_files_has_its_star_row()
    {
        foreach (var kind in VehicleKinds.All.Where(k => k.LessonRow != null))
            for (int n = 1; n <= kind.LastLesson; n++)
            {
                var f = LessonFile.Load(LessonFile.SetOf(kind), n);
                Assert.Empty(f.Errors);
                Assert.True(f.Stars.TryGetValue(kind.LessonRow!, out var limits), $"{f.Name} has no 'stars {kind.LessonRow}'");
                Assert.Equal(limits, StarsManager.StarTime(Const.LevelId(kind.Type, GameMode.DrivingTest, n)));
            }
    }

    [Fact]
    public void Every_numbered_level_has_star_limits()
    {
        foreach (var v in Enum.GetValues<VehicleType>())
            foreach (var m in new[] { GameMode.DrivingTest, GameMode.StreetParking })
                for (int n = 1; n <= LevelCatalog.LastLevel(v, m); n++)
                {
                    string id = Const.LevelId(v, m, n);
                    var limits = StarsManager.StarTime(id);
                    Assert.True(limits[0] >= 5, $"{id} has no limits of its own ({string.Join("/", limits)})");
                    Assert.True(limits[0] <= limits[1] && limits[1] <= limits[2], id);
                }
    }

    [Theory]
    [InlineData("stars car 6 9", "needs 4 values")]
    [InlineData("stars car 9 6 14", "must not decrease")]
    [InlineData("stars car 6.5 9 14", "whole number")]
    [InlineData("stars car -1 9 14", "whole number")]
    [InlineData("stars car 6 9 x", "not a number")]
    [InlineData("stars car 6 9 14\nstars car 6 9 14", "second 'stars car'")]
    [InlineData("stars", "vehicle row")]
    public void A_bad_star_line_is_reported_with_its_line(string lines, string error)
    {
        var f = LessonFile.Parse("lesson 1\nstart 0 0 0\ngoal 0 10 0\n" + lines, "t.txt");
        Assert.Contains(f.Errors, e => e.Contains(error) && e.StartsWith("t.txt:"));
    }

    [Theory]
    [InlineData("stars CarStreetParking1 15 25 40", null)]
    [InlineData("stars CarStreetParking15 15 25 40", "level id")]
    [InlineData("stars TruckDrivingTest1 1 2 3", "level id")]
    [InlineData("stars BikeDrivingTest1 8 5 12", "must not decrease")]
    [InlineData("wp 1 2 3", "unknown statement")]
    public void The_star_file_keeps_good_lines_and_reports_bad_ones(string line, string? error)
    {
        var rows = LessonFile.ParseStarFile(line, "stars.txt", out var errors);
        if (error == null) { Assert.Empty(errors); Assert.Single(rows); return; }
        Assert.Empty(rows);
        Assert.Contains(errors, e => e.Contains(error));
    }
}
