#nullable enable
namespace Tarnwick.Driving.Demo;

/// <summary>A level with a route of its own (the trial yard), registered in the scene's services for the demonstration.</summary>
public interface IDemoPlanSource
{
    DemoPlan? PlanFor(string level, float halfLength);
}
