#nullable enable
using System.Numerics;
using Tarnwick.Core;

namespace Tarnwick.Driving.Riders;

/// <summary>
/// The rider's named poses: local Euler angles (degrees, x pitch forward, y yaw right, z roll left) per
/// bone for Stop, Driving, LeftTurn and RightTurn. The upper body blends Driving towards a turn pose by
/// the steer angle and towards Stop as the foot goes down; the arms and legs are then solved to the
/// grips, pegs and ground, so their entries here stay zero.
/// </summary>
public sealed class RiderPoseSets
{
    const int N = 20;
    public readonly Vector3[] Stop = new Vector3[N];
    public readonly Vector3[] Driving = new Vector3[N];
    public readonly Vector3[] LeftTurn = new Vector3[N];
    public readonly Vector3[] RightTurn = new Vector3[N];
    /// <summary>Steer angle (degrees) at which a turn pose is reached in full.</summary>
    public float FullTurnSteerDeg = 35f;

    public ref Vector3 this[RiderPoseSet set, RiderBone bone] => ref Set(set)[(int)bone];

    public Vector3[] Set(RiderPoseSet s) => s switch
    {
        RiderPoseSet.Stop => Stop,
        RiderPoseSet.Driving => Driving,
        RiderPoseSet.LeftTurn => LeftTurn,
        _ => RightTurn,
    };

    /// <summary>The bones the upper-body blend writes.</summary>
    public static readonly RiderBone[] UpperBones =
    {
        RiderBone.Ass, RiderBone.Spine1, RiderBone.Spine2, RiderBone.Spine3, RiderBone.LeftCollarBone, RiderBone.RightCollarBone,
    };

    /// <summary>Sets the turn poses as the mirror of each other: yaw and roll change sign.</summary>
    void Turn(RiderBone b, Vector3 left)
    {
        LeftTurn[(int)b] = Driving[(int)b] + left;
        RightTurn[(int)b] = Driving[(int)b] + new Vector3(left.X, -left.Y, -left.Z);
    }

    public static RiderPoseSets Default(VehicleType kind, RiderGender gender)
    {
        var p = new RiderPoseSets();
        bool scooter = kind == VehicleType.Scooter;
        float f = gender == RiderGender.Female ? 0.85f : 1f;
        if (scooter)
        {
            // Upright on the scooter, hands forward to the bars.
            p.Driving[(int)RiderBone.Ass] = new Vector3(-4, 0, 0);
            p.Driving[(int)RiderBone.Spine1] = new Vector3(3, 0, 0);
            p.Driving[(int)RiderBone.Spine2] = new Vector3(3, 0, 0);
            p.Driving[(int)RiderBone.Spine3] = new Vector3(2, 0, 0);
            p.Stop[(int)RiderBone.Ass] = new Vector3(-5, 0, 0);
            p.Stop[(int)RiderBone.Spine1] = new Vector3(1, 0, 0);
            p.Stop[(int)RiderBone.Spine2] = new Vector3(1, 0, 0);
            p.Stop[(int)RiderBone.Spine3] = new Vector3(0, 0, 0);
        }
        else
        {
            // A commuter's riding crouch: leaning a little towards the bars.
            p.Driving[(int)RiderBone.Ass] = new Vector3(-2, 0, 0);
            p.Driving[(int)RiderBone.Spine1] = new Vector3(8 * f, 0, 0);
            p.Driving[(int)RiderBone.Spine2] = new Vector3(6 * f, 0, 0);
            p.Driving[(int)RiderBone.Spine3] = new Vector3(4 * f, 0, 0);
            p.Stop[(int)RiderBone.Ass] = new Vector3(-4, 0, 0);
            p.Stop[(int)RiderBone.Spine1] = new Vector3(5, 0, 0);
            p.Stop[(int)RiderBone.Spine2] = new Vector3(3, 0, 0);
            p.Stop[(int)RiderBone.Spine3] = new Vector3(2, 0, 0);
        }
        // Into a turn the chest turns and leans towards the inside grip.
        p.Turn(RiderBone.Ass, new Vector3(0, 0, 0));
        p.Turn(RiderBone.Spine1, new Vector3(1, -3, 2));
        p.Turn(RiderBone.Spine2, new Vector3(1, -7, 3));
        p.Turn(RiderBone.Spine3, new Vector3(1, -8, 2));
        p.Turn(RiderBone.LeftCollarBone, new Vector3(0, 0, 0));
        p.Turn(RiderBone.RightCollarBone, new Vector3(0, 0, 0));
        return p;
    }
}

/// <summary>The four named poses.</summary>
public enum RiderPoseSet { Stop, Driving, LeftTurn, RightTurn }
