#nullable enable
using System.Numerics;

namespace Tarnwick.Core;

/// <summary>
/// The ground path (x, z) a level of the game scene is driven along, for the city's traffic to keep clear.
/// Registered in the scene's services by the level's content builder.
/// </summary>
public interface ILevelRoute
{
    IReadOnlyList<Vector2> RoutePath { get; }
}
