using System.Numerics;
using Tarnwick.Engine;
using Tarnwick.City;

namespace Tarnwick.Tests;

/// <summary>The off-road volumes over pavements and plots: a cut corner is caught, a good line is not.</summary>
[Collection("Engine")]
public class OffRoadTests
{
    static CityLayout _layout;
    static CityLayout Layout => _layout ??= CityLayout.Load();

    public static IEnumerable<object[]> RouteLessons() =>
        CityLessonTests.AllRealLessons().Where(x => LessonFile.Load((string)x[0], (int)x[1]).AutoLanes);

    static bool Touches(LessonTrigger t, Vector2 p, float radius) =>
        MathF.Abs(p.X - t.Position.X) < t.Width / 2 + radius && MathF.Abs(p.Y - t.Position.Y) < t.Depth / 2 + radius;

    [Theory, MemberData(nameof(RouteLessons))]
    public void TheLessonRouteStaysClearOfThePavement(string set, int n)
    {
        var f = LessonFile.Load(set, n);
        var volumes = OffRoad.Volumes(f, Layout);
        Assert.NotEmpty(volumes);
        float halfWidth = CityLessonTests.TwoWheeler(set) ? CityLessonTests.HalfWidth(set) : 1.25f; // the bus, or a rider
        foreach (var p in f.Route)
        {
            var hit = volumes.FirstOrDefault(v => Touches(v, p.Position, halfWidth));
            Assert.True(hit == null, $"{set}{n}: the route at {p.Position} (line {p.Line}) runs over the pavement box at {hit?.Position}");
        }
    }

    [Theory]
    [InlineData(1, 117.75f, -140f, 100f, -122.25f)]   // straight across lesson 1's corner
    [InlineData(1, 117.75f, -135f, 60f, -135f)]        // on into the plot beyond the corner
    public void ACutCornerRunsOverThePavement(int n, float x0, float z0, float x1, float z1)
    {
        var volumes = OffRoad.Volumes(LessonFile.Load(n), Layout);
        bool hit = false;
        for (float t = 0; t <= 1 && !hit; t += 0.01f)
        {
            var p = Vector2.Lerp(new Vector2(x0, z0), new Vector2(x1, z1), t);
            hit = volumes.Any(v => Touches(v, p, 0.9f));
        }
        Assert.True(hit, "a car cutting the corner never touched an off-road volume");
    }

    [Fact]
    public void RoundedCornersFollowTheJunctions()
    {
        var bl = Layout.Blocks.First(b => b.X1 == 115.5f && b.Z1 == -124.5f);
        var round = Layout.RoundCorners(bl);
        Assert.True(round[2], "the corner at the junction (120, -120) is rounded");
    }
}
