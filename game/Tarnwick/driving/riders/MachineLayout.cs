#nullable enable
using System.Numerics;
using Tarnwick.Core;

namespace Tarnwick.Driving.Riders;

/// <summary>
/// Where a machine's rider touches it, in the machine's frame (origin on the ground between the tyre
/// contacts, +Z forward, +X right): the steering head, the grips, the seat and where the feet go.
/// Right-hand points; the left ones mirror X.
/// </summary>
sealed record MachineLayout(
    TwoWheelerDims Dims,
    Vector3 HeadTop,
    float RakeDeg,
    Vector3 GripRight,
    Vector3 SeatFemale,
    Vector3 SeatMale,
    Vector3 FootRestRight,
    Vector3 FootGroundRight,
    bool BothFeetDown,
    float FootDownLeanDeg)
{
    public float FrontAxleZ => Dims.Wheelbase * 0.5f;
    public float RearAxleZ => -Dims.Wheelbase * 0.5f;

    public static readonly MachineLayout Motorcycle = new(
        TwoWheelerDims.Motorcycle,
        HeadTop: new Vector3(0, 0.965f, 0.36f),
        RakeDeg: 25f,
        GripRight: new Vector3(0.335f, 1.045f, 0.27f),
        SeatFemale: new Vector3(0, TwoWheelerDims.Motorcycle.SeatHeight, -0.16f),
        SeatMale: new Vector3(0, TwoWheelerDims.Motorcycle.SeatHeight, -0.21f),
        FootRestRight: new Vector3(0.19f, 0.39f, -0.08f),
        FootGroundRight: new Vector3(0.33f, 0.085f, -0.04f),
        BothFeetDown: false,
        FootDownLeanDeg: 4f);

    public static readonly MachineLayout Scooter = new(
        TwoWheelerDims.Scooter,
        HeadTop: new Vector3(0, 0.95f, 0.27f),
        RakeDeg: 27f,
        GripRight: new Vector3(0.30f, 1.02f, 0.25f),
        SeatFemale: new Vector3(0, TwoWheelerDims.Scooter.SeatHeight, -0.19f),
        SeatMale: new Vector3(0, TwoWheelerDims.Scooter.SeatHeight, -0.24f),
        FootRestRight: new Vector3(0.12f, 0.41f, 0.13f),
        FootGroundRight: new Vector3(0.30f, 0.085f, 0.02f),
        BothFeetDown: true,
        FootDownLeanDeg: 0f);

    public static MachineLayout For(VehicleType kind) => kind == VehicleType.Scooter ? Scooter : Motorcycle;

    public Vector3 Seat(RiderGender g) => g == RiderGender.Female ? SeatFemale : SeatMale;
}
