#nullable enable
using Tarnwick.Engine;

namespace Tarnwick.Core;

/// <summary>
/// A level of the game scene that is not a numbered lesson (the trial yard): it places the vehicle and
/// switches on its own pieces. Registered in the scene's services by the scene builder.
/// </summary>
public interface ICustomLevel
{
    /// <summary>Why the level cannot be played (a damaged course file), or null.</summary>
    string? Problem { get; }
    void Load(GameController gc, VehicleKind kind, Entity vehicle);
}
