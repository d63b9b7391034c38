/*
 * Assembles a rider as a tree of bone entities and models the low-poly mesh that each bone
 * carries. Build picks body measurements by gender and clothes by vehicle and gender, then creates
 * bones from the hip outwards, storing their transforms in the caller's array. Each mesh is
 * requested from CityProps.Cached with a text key and a piece method, which adds shapes to the
 * MeshBuilder it receives and returns it. Pieces are modelled with the bone's joint at the origin,
 * so their lengths have to agree with the bone offsets in Build. Neighbouring pieces share ring
 * sizes or overlap by about a centimetre to hide the joints.
 */
#nullable enable
using System.Numerics;
using Tarnwick.Content;
using Tarnwick.Core;
using Tarnwick.Engine;

namespace Tarnwick.Driving.Riders;

/// <summary>The twenty bones of a rider, in the order the skeleton is walked.</summary>
public enum RiderBone
{
    /// <summary>
    /// The numeric values matter as well as the names. Build reaches the lower bones of a limb by
    /// adding to the first one, so LeftLeg1 (1) + 2 is LeftLeg3 (3) and RightCollarBone (14) + 3 is
    /// RightArm3 (17). The values also index the bones array, from 0 for the hip to 19 for Head.
    /// Inserting or reordering a member breaks both uses unless Build changes with it.
    /// </summary>
    Ass, LeftLeg1, LeftLeg2, LeftLeg3, RightLeg1, RightLeg2, RightLeg3,
    Spine1, Spine2, Spine3,
    LeftCollarBone, LeftArm1, LeftArm2, LeftArm3,
    RightCollarBone, RightArm1, RightArm2, RightArm3,
    Neck, Head,
}

/// <summary>Lengths and girths of one rider (metres). Limbs hang along −Y in the bind pose, feet point +Z.</summary>
sealed record RiderProportions(
    float AnkleHeight, float Shin, float Thigh, float HipDrop, float HipHalfWidth,
    float Spine1, float Spine2, float Spine3, float Neck, float Crown,
    float CollarX, float ShoulderX, float UpperArm, float Forearm, float Palm, float FootLength,
    float WaistX, float WaistZ, float ChestX, float ChestZ, float HipsX, float HipsZ,
    float ThighR, float KneeR, float AnkleR, float ArmR, float WristR)
{
    /// <summary>Standing height to the crown, without the helmet.</summary>
    public float StandingHeight => AnkleHeight + Shin + Thigh + HipDrop + Spine1 + Spine2 + Spine3 + Neck + Crown;

    /// <summary>
    /// StandingHeight comes to 1.655 m here: 0.965 from sole to hip (0.075 + 0.41 + 0.42 + 0.06),
    /// then 0.69 for spine, neck and crown.
    /// </summary>
    public static readonly RiderProportions Female = new(
        AnkleHeight: 0.075f, Shin: 0.41f, Thigh: 0.42f, HipDrop: 0.06f, HipHalfWidth: 0.085f,
        Spine1: 0.09f, Spine2: 0.13f, Spine3: 0.19f, Neck: 0.08f, Crown: 0.20f,
        CollarX: 0.025f, ShoulderX: 0.135f, UpperArm: 0.28f, Forearm: 0.245f, Palm: 0.055f, FootLength: 0.235f,
        WaistX: 0.12f, WaistZ: 0.085f, ChestX: 0.145f, ChestZ: 0.10f, HipsX: 0.175f, HipsZ: 0.115f,
        ThighR: 0.08f, KneeR: 0.052f, AnkleR: 0.036f, ArmR: 0.045f, WristR: 0.029f);

    /// <summary>
    /// StandingHeight comes to 1.74 m here, 1.01 of it from sole to hip. Chest and shoulders are
    /// wider than the female set's, while the hips are slightly narrower.
    /// </summary>
    public static readonly RiderProportions Male = new(
        AnkleHeight: 0.08f, Shin: 0.43f, Thigh: 0.44f, HipDrop: 0.06f, HipHalfWidth: 0.09f,
        Spine1: 0.10f, Spine2: 0.14f, Spine3: 0.20f, Neck: 0.08f, Crown: 0.21f,
        CollarX: 0.025f, ShoulderX: 0.165f, UpperArm: 0.30f, Forearm: 0.265f, Palm: 0.06f, FootLength: 0.27f,
        WaistX: 0.145f, WaistZ: 0.10f, ChestX: 0.175f, ChestZ: 0.115f, HipsX: 0.16f, HipsZ: 0.105f,
        ThighR: 0.088f, KneeR: 0.058f, AnkleR: 0.04f, ArmR: 0.055f, WristR: 0.034f);
}

/// <summary>The clothes of one rider.</summary>
sealed record RiderOutfit(Color Skin, Color Top, Color TopTrim, Color Legs, Color Shoes, Color Helmet, Color HelmetStripe, Color Hands, bool Kurta);

/// <summary>
/// Builds the articulated rider: each bone is an entity carrying its own low-poly piece, so the
/// children of every bone are only the bones below it, in the walk order pose tools rely on.
/// </summary>
static class RiderBody
{
    /// <summary>
    /// These three colours are the same for all riders, so they stay out of RiderOutfit. A colour
    /// that should differ between riders belongs in the outfit instead.
    /// </summary>
    static readonly Color Visor = new(0.10f, 0.12f, 0.17f);
    static readonly Color Hair = new(0.08f, 0.06f, 0.05f);
    static readonly Color Sole = new(0.12f, 0.11f, 0.10f);

    /// <summary>Lit, vertex-coloured: every rider piece shares it.</summary>
    public static readonly Material Cloth = new(Color.White, "RiderCloth");

    /// <summary>
    /// Chooses one of four fixed outfits. Kurta does more than pick a colour: the piece methods
    /// read it to choose between tunic and jacket geometry, and Spine3 also takes it as the sign of
    /// a female chest. Here it is true exactly for the female outfits; setting it on a male one
    /// would change his torso, while the head, which looks at the gender, would stay the same.
    /// </summary>
    public static RiderOutfit Outfit(VehicleType kind, RiderGender gender)
    {
        // Only Scooter is tested, so any other vehicle type gets the second outfit of the pair.
        bool scooter = kind == VehicleType.Scooter;
        if (gender == RiderGender.Female)
            return scooter
                ? new RiderOutfit(new Color(0.82f, 0.62f, 0.48f), new Color(0.72f, 0.16f, 0.42f), new Color(0.95f, 0.78f, 0.30f), new Color(0.95f, 0.93f, 0.88f),
                    new Color(0.55f, 0.32f, 0.20f), new Color(0.96f, 0.96f, 0.95f), new Color(0.72f, 0.16f, 0.42f), new Color(0.82f, 0.62f, 0.48f), Kurta: true)
                : new RiderOutfit(new Color(0.80f, 0.60f, 0.46f), new Color(0.08f, 0.48f, 0.50f), new Color(0.95f, 0.80f, 0.35f), new Color(0.93f, 0.88f, 0.76f),
                    new Color(0.45f, 0.27f, 0.17f), new Color(0.92f, 0.30f, 0.45f), new Color(0.98f, 0.98f, 0.97f), new Color(0.80f, 0.60f, 0.46f), Kurta: true);
        // Hands is separate from Skin so that gloves are possible. The scooter rider repeats his
        // skin colour there, whereas the other male rider gets a near-black one.
        return scooter
            ? new RiderOutfit(new Color(0.74f, 0.54f, 0.40f), new Color(0.52f, 0.66f, 0.82f), new Color(0.40f, 0.52f, 0.68f), new Color(0.22f, 0.22f, 0.25f),
                new Color(0.10f, 0.09f, 0.09f), new Color(0.72f, 0.74f, 0.78f), new Color(0.15f, 0.32f, 0.65f), new Color(0.74f, 0.54f, 0.40f), Kurta: false)
            : new RiderOutfit(new Color(0.72f, 0.52f, 0.38f), new Color(0.36f, 0.24f, 0.16f), new Color(0.22f, 0.14f, 0.09f), new Color(0.20f, 0.28f, 0.46f),
                new Color(0.16f, 0.12f, 0.09f), new Color(0.95f, 0.74f, 0.14f), new Color(0.12f, 0.12f, 0.13f), new Color(0.10f, 0.10f, 0.11f), Kurta: false);
    }

    /// <summary>Entity names of the bones; the male rider's carry a "B" in front.</summary>
    public static string BoneName(RiderBone b, RiderGender g) => (g == RiderGender.Male ? "B" : "") + b;

    /// <summary>
    /// The rider's root ("SportyGirl" or "CowBoy") with the skeleton under it; fills <paramref name="bones"/>
    /// (indexed by <see cref="RiderBone"/>).
    /// </summary>
    public static Entity Build(Transform parent, VehicleType kind, RiderGender gender, Transform[] bones)
    {
        // Any gender other than Female falls through to the male measurements, just as it falls
        // through to the male branches of Outfit and of the root set-up below.
        var p = gender == RiderGender.Female ? RiderProportions.Female : RiderProportions.Male;
        var o = Outfit(kind, gender);
        // Begins every mesh key. Vehicle and gender are both in it because the outfit colours,
        // which go into the meshes, depend on both. Anything new that alters a mesh has to become
        // part of its key too, or two different shapes would ask for the same cached entry.
        string key = $"Rider{kind}{gender}";
        Entity root, hipParent;
        if (gender == RiderGender.Female)
        {
            root = new Entity("SportyGirl", parent);
            // The hip is the root's second child, as the pose tools expect.
            new Entity("SportyGirlBody", root.Transform);
            // The hip goes directly under the root here, after the body entity, which makes it the
            // second child.
            hipParent = root;
        }
        else
        {
            // The male tree has one more level: the hip hangs from CowBoy1, again after a body
            // entity, and not from the returned root. Code that walks down from the root must
            // allow for this difference.
            root = new Entity("CowBoy", parent);
            var inner = new Entity("CowBoy1", root.Transform);
            new Entity("CowBoyBody", inner.Transform);
            hipParent = inner;
        }

        // Creates one bone entity, places it relative to its parent, gives it its mesh and records
        // its transform under the enum value. The caller's array therefore needs at least 20
        // slots; a shorter one throws an index error part way through, after some entities already
        // exist.
        Transform Bone(RiderBone b, Transform par, Vector3 at, Mesh mesh)
        {
            var e = new Entity(BoneName(b, gender), par);
            e.Transform.LocalPosition = at;
            CityProps.AddRenderer(e, mesh, Cloth);
            bones[(int)b] = e.Transform;
            return e.Transform;
        }

        // The hip sits at the root's own origin, so the root marks the pelvis and not the ground.
        // In the bind pose the female rider's soles are 0.965 m below it and the male rider's 1.01
        // m.
        var hip = Bone(RiderBone.Ass, hipParent.Transform, Vector3.Zero, CityProps.Cached(key + "Ass", b => Pelvis(b, p, o)));
        // Left (−X) goes first so that the bones are created in enum order; the arms below do the
        // same. Thigh, shin and foot are symmetrical, so both legs use the same keys.
        foreach (int side in new[] { -1, 1 })
        {
            var l1 = side < 0 ? RiderBone.LeftLeg1 : RiderBone.RightLeg1;
            var thigh = Bone(l1, hip, new Vector3(side * p.HipHalfWidth, -p.HipDrop, 0), CityProps.Cached(key + "Thigh", b => Thigh(b, p, o)));
            // Each joint is placed a full segment length down its parent's −Y axis, the same
            // length the parent's piece is modelled to. Changing a proportion therefore moves the
            // joint and the mesh together.
            var shin = Bone(l1 + 1, thigh, new Vector3(0, -p.Thigh, 0), CityProps.Cached(key + "Shin", b => Shin(b, p, o)));
            Bone(l1 + 2, shin, new Vector3(0, -p.Shin, 0), CityProps.Cached(key + "Foot", b => Foot(b, p, o)));
        }
        // The spine starts 2 cm behind and above the hip joint. The Spine1 piece moves its lower
        // ring 2 cm forward to make up for it, so this offset and that ring must change together.
        var s1 = Bone(RiderBone.Spine1, hip, new Vector3(0, 0.02f, -0.02f), CityProps.Cached(key + "Spine1", b => Spine1(b, p, o)));
        var s2 = Bone(RiderBone.Spine2, s1, new Vector3(0, p.Spine1, 0), CityProps.Cached(key + "Spine2", b => Spine2(b, p, o)));
        var s3 = Bone(RiderBone.Spine3, s2, new Vector3(0, p.Spine2, 0), CityProps.Cached(key + "Spine3", b => Spine3(b, p, o)));
        foreach (int side in new[] { -1, 1 })
        {
            var c = side < 0 ? RiderBone.LeftCollarBone : RiderBone.RightCollarBone;
            string sk = side < 0 ? "L" : "R";
            // Collar and hand are built differently for each side, so their keys end in L or R.
            // The upper arm and forearm take no side and share one key. The collar joint lies 3.5
            // cm below the top of the chest bone.
            var collar = Bone(c, s3, new Vector3(side * p.CollarX, p.Spine3 - 0.035f, -0.01f), CityProps.Cached(key + "Collar" + sk, b => Collar(b, p, o, side)));
            var upper = Bone(c + 1, collar, new Vector3(side * p.ShoulderX, -0.015f, 0), CityProps.Cached(key + "UpperArm", b => UpperArm(b, p, o)));
            var fore = Bone(c + 2, upper, new Vector3(0, -p.UpperArm, 0), CityProps.Cached(key + "Forearm", b => Forearm(b, p, o)));
            Bone(c + 3, fore, new Vector3(0, -p.Forearm, 0), CityProps.Cached(key + "Hand" + sk, b => Hand(b, p, o, side)));
        }
        // The neck also hangs from Spine3, level with the top of the chest, and is created after
        // both arms to keep the enum order.
        var neck = Bone(RiderBone.Neck, s3, new Vector3(0, p.Spine3, 0), CityProps.Cached(key + "Neck", b => NeckPiece(b, p, o)));
        Bone(RiderBone.Head, neck, new Vector3(0, p.Neck, 0), CityProps.Cached(key + "Head", b => HeadPiece(b, p, o, gender)));
        return root;
    }

    // ------------------------------------------------------------------ pieces (bone-local)

    static MeshBuilder Pelvis(MeshBuilder b, RiderProportions p, RiderOutfit o)
    {
        // Under a tunic the hips take the colour of the top; otherwise they belong to the
        // trousers.
        var top = o.Kurta ? o.Top : o.Legs;
        Span<Ring> r = stackalloc Ring[5];
        r[0] = Ring.Y(-p.HipDrop - 0.045f, p.HipsX * 0.55f, p.HipsZ * 0.6f, 0, -0.01f);
        r[1] = Ring.Y(-p.HipDrop - 0.01f, p.HipsX * 0.92f, p.HipsZ * 1.0f, 0, -0.015f);
        r[2] = Ring.Y(-0.02f, p.HipsX, p.HipsZ, 0, -0.01f);
        r[3] = Ring.Y(0.03f, p.HipsX * 0.93f, p.HipsZ * 0.92f, 0, 0);
        // This ring and the first ring of Spine1 have the same size and the same centre line.
        // Spine1's ring ends up at 0.02 + 0.03 = 0.05 above the hip, 1 cm below this one, so the
        // two pieces overlap.
        r[4] = Ring.Y(0.06f, p.WaistX * 1.02f, p.WaistZ * 1.02f, 0, 0);
        Shapes.Loft(b, r, 12, top, 2.3f);
        if (o.Kurta)
        {
            // The tunic's back panel falls over the seat behind the hips.
            Span<Ring> k = stackalloc Ring[3];
            // The panel moves further back as it drops. With female HipsZ of 0.115 its centre goes
            // from about 0.098 m behind the hip to 0.132 and then 0.167, which makes it flare out
            // instead of hanging straight.
            k[0] = Ring.Y(0.0f, p.HipsX * 1.0f, 0.02f, 0, -p.HipsZ * 0.85f);
            k[1] = Ring.Y(-p.HipDrop - 0.05f, p.HipsX * 1.12f, 0.02f, 0, -p.HipsZ * 1.15f);
            k[2] = Ring.Y(-p.HipDrop - 0.08f, p.HipsX * 1.12f, 0.015f, 0, -p.HipsZ * 1.45f);
            Shapes.Loft(b, k, 8, o.Top, 3f);
        }
        else
        {
            // A belt where the jacket ends.
            Span<Ring> k = stackalloc Ring[2];
            k[0] = Ring.Y(0.035f, p.HipsX * 0.95f, p.HipsZ * 0.95f);
            // At 1.05 of the waist against the body's 1.02 the belt stands about 4 mm proud at the
            // male rider's sides, enough to keep the two surfaces from coinciding.
            k[1] = Ring.Y(0.06f, p.WaistX * 1.05f, p.WaistZ * 1.05f);
            Shapes.Loft(b, k, 12, new Color(0.12f, 0.1f, 0.08f), 2.3f);
        }
        return b;
    }

    static MeshBuilder Thigh(MeshBuilder b, RiderProportions p, RiderOutfit o)
    {
        float L = p.Thigh;
        Span<Ring> r = stackalloc Ring[4];
        r[0] = Ring.Y(0.03f, p.ThighR * 0.95f, p.ThighR * 0.95f);
        r[1] = Ring.Y(-L * 0.25f, p.ThighR, p.ThighR * 1.02f, 0, 0.005f);
        r[2] = Ring.Y(-L * 0.75f, p.ThighR * 0.78f, p.ThighR * 0.78f);
        r[3] = Ring.Y(-L - 0.01f, p.KneeR, p.KneeR);
        Shapes.Loft(b, r, 10, o.Legs);
        // A ball at the knee joint, slightly larger than the end of the thigh, fills the gap that
        // would open between thigh and shin when the knee bends. The elbow and shoulder balls do
        // the same job.
        b.AddSphere(new Vector3(0, -L, 0.005f), p.KneeR * 1.02f, 8, o.Legs);
        if (o.Kurta)
        {
            // The tunic lies over the upper thigh, its hem trimmed.
            Span<Ring> k = stackalloc Ring[3];
            k[0] = Ring.Y(0.04f, p.ThighR * 1.18f, p.ThighR * 1.2f);
            k[1] = Ring.Y(-L * 0.45f, p.ThighR * 1.14f, p.ThighR * 1.2f);
            k[2] = Ring.Y(-L * 0.58f, p.ThighR * 1.08f, p.ThighR * 1.14f);
            Shapes.Loft(b, k, 10, o.Top);
            Span<Ring> t = stackalloc Ring[2];
            // The trim is centred on the hem at 0.58 of the thigh and reaches 12 mm to either
            // side. Its factors are 0.02 above the hem ring's, which puts it about 1.6 mm outside
            // the cloth.
            t[0] = Ring.Y(-L * 0.58f + 0.012f, p.ThighR * 1.1f, p.ThighR * 1.16f);
            t[1] = Ring.Y(-L * 0.58f - 0.012f, p.ThighR * 1.1f, p.ThighR * 1.16f);
            Shapes.Loft(b, t, 10, o.TopTrim);
        }
        return b;
    }

    static MeshBuilder Shin(MeshBuilder b, RiderProportions p, RiderOutfit o)
    {
        float L = p.Shin;
        Span<Ring> r = stackalloc Ring[4];
        r[0] = Ring.Y(0, p.KneeR, p.KneeR);
        r[1] = Ring.Y(-L * 0.3f, p.KneeR * 1.05f, p.KneeR * 1.1f, 0, -0.006f);
        // The lower leg is looser with the tunic outfit: 1.25 times the ankle radius instead of
        // 1.1.
        r[2] = Ring.Y(-L * 0.85f, p.AnkleR * (o.Kurta ? 1.25f : 1.1f), p.AnkleR * (o.Kurta ? 1.25f : 1.1f));
        r[3] = Ring.Y(-L + 0.01f, p.AnkleR, p.AnkleR);
        Shapes.Loft(b, r, 9, o.Legs);
        return b;
    }

    static MeshBuilder Foot(MeshBuilder b, RiderProportions p, RiderOutfit o)
    {
        float h = p.AnkleHeight, L = p.FootLength;
        Span<Ring> r = stackalloc Ring[5];
        // The shoe runs along Z, from 5.5 cm behind the ankle to L − 0.055 in front, so its whole
        // length is FootLength. In the three middle rings centre depth and half height add up to
        // the ankle height (0.58h + 0.42h, for example), which keeps the underside flat at −h.
        r[0] = Ring.Z(-0.055f, p.AnkleR * 0.9f, h * 0.45f, 0, -h * 0.5f);
        r[1] = Ring.Z(-0.03f, p.AnkleR * 1.1f, h * 0.55f, 0, -h * 0.45f);
        r[2] = Ring.Z(L * 0.35f, p.AnkleR * 1.25f, h * 0.42f, 0, -h * 0.58f);
        r[3] = Ring.Z(L * 0.62f, p.AnkleR * 1.2f, h * 0.32f, 0, -h * 0.68f);
        r[4] = Ring.Z(L - 0.055f, p.AnkleR * 0.7f, h * 0.2f, 0, -h * 0.78f);
        Shapes.Loft(b, r, 10, o.Shoes, 2.4f);
        // The slab is 16 mm thick and centred 8 mm above −h, so its bottom lies exactly one ankle
        // height below the joint.
        b.AddBox(new Vector3(0, -h + 0.008f, L * 0.28f - 0.03f), new Vector3(p.AnkleR * 2.3f, 0.016f, L - 0.02f), Sole);
        // The ankle tube starts 2 cm above the joint while the shin ends 1 cm above it, leaving 1
        // cm of overlap. It shows skin with the tunic outfit and otherwise continues the shoe like
        // a boot.
        Shapes.Tube(b, new Vector3(0, 0.02f, 0), new Vector3(0, -h * 0.4f, -0.01f), p.AnkleR, p.AnkleR * 1.05f, 8, o.Kurta ? o.Skin : o.Shoes);
        return b;
    }

    static MeshBuilder Spine1(MeshBuilder b, RiderProportions p, RiderOutfit o)
    {
        Span<Ring> r = stackalloc Ring[2];
        r[0] = Ring.Y(0.03f, p.WaistX * 1.02f, p.WaistZ * 1.02f, 0, 0.02f);
        r[1] = Ring.Y(p.Spine1 + 0.01f, p.WaistX, p.WaistZ, 0, 0.025f);
        // The ends stay open because they lie inside the neighbouring pieces. The upper ring goes
        // 1 cm past the next joint and has the size and centre of Spine2's first ring, so any
        // change must be made to both.
        Shapes.Loft(b, r, 12, o.Top, 2.3f, caps: false);
        return b;
    }

    static MeshBuilder Spine2(MeshBuilder b, RiderProportions p, RiderOutfit o)
    {
        Span<Ring> r = stackalloc Ring[2];
        r[0] = Ring.Y(0, p.WaistX, p.WaistZ, 0, 0.025f);
        // Has the same size and centre as the first ring of Spine3, 1 cm past the joint, so the
        // torso runs on without a step.
        r[1] = Ring.Y(p.Spine2 + 0.01f, p.ChestX * 0.94f, p.ChestZ * 0.95f, 0, 0.03f);
        Shapes.Loft(b, r, 12, o.Top, 2.3f, caps: false);
        if (!o.Kurta)
            b.AddBox(new Vector3(0, p.Spine2 * 0.5f, 0.03f + p.WaistZ * 1.02f), new Vector3(0.012f, p.Spine2 + 0.02f, 0.01f), o.TopTrim);
        return b;
    }

    static MeshBuilder Spine3(MeshBuilder b, RiderProportions p, RiderOutfit o)
    {
        float L = p.Spine3;
        // The tunic flag stands in for the gender here, since the method is not given one. It
        // deepens the chest and moves it forward as well as choosing the neckline.
        bool female = o.Kurta;
        Span<Ring> r = stackalloc Ring[6];
        r[0] = Ring.Y(0, p.ChestX * 0.94f, p.ChestZ * 0.95f, 0, 0.03f);
        r[1] = Ring.Y(L * 0.35f, p.ChestX, p.ChestZ * (female ? 1.12f : 1.02f), 0, female ? 0.04f : 0.032f);
        r[2] = Ring.Y(L * 0.65f, p.ChestX * 1.02f, p.ChestZ * 0.98f, 0, 0.025f);
        r[3] = Ring.Y(L * 0.85f, p.ChestX * 0.98f, p.ChestZ * 0.8f, 0, 0.01f);
        r[4] = Ring.Y(L * 0.97f, p.ChestX * 0.55f, p.ChestZ * 0.55f, 0, 0.0f);
        r[5] = Ring.Y(L + 0.01f, 0.055f, 0.05f, 0, 0.0f);
        Shapes.Loft(b, r, 12, o.Top, 2.4f);
        if (female)
        {
            // A rounded neckline trimmed in gold.
            Span<Ring> n = stackalloc Ring[2];
            n[0] = Ring.Y(L * 0.93f, p.ChestX * 0.66f, p.ChestZ * 0.64f, 0, 0.004f);
            n[1] = Ring.Y(L * 0.97f, p.ChestX * 0.57f, p.ChestZ * 0.57f, 0, 0.0f);
            Shapes.Loft(b, n, 12, o.TopTrim, 2.4f, caps: false);
        }
        else
        {
            // Jacket collar up around the neck, and the zip down the front.
            Span<Ring> n = stackalloc Ring[2];
            n[0] = Ring.Y(L * 0.96f, 0.07f, 0.065f);
            n[1] = Ring.Y(L + 0.05f, 0.064f, 0.06f, 0, -0.004f);
            Shapes.Loft(b, n, 12, o.TopTrim, 2.2f, caps: false);
            // The zip's depth repeats the centre and half depth of the jacket's r[1], the ring
            // that reaches furthest forward. For the male rider that is 0.032 + 0.115 × 1.02,
            // about 0.149 m. If r[1] changes, this has to follow.
            b.AddBox(new Vector3(0, L * 0.45f, 0.032f + p.ChestZ * 1.02f), new Vector3(0.012f, L * 0.9f, 0.01f), o.TopTrim);
        }
        return b;
    }

    static MeshBuilder Collar(MeshBuilder b, RiderProportions p, RiderOutfit o, int side)
    {
        // Repeats the upper arm's offset from the collar bone in Build, so that the shoulder ball
        // sits on the arm's pivot. The two must stay equal.
        var sh = new Vector3(side * p.ShoulderX, -0.015f, 0);
        Shapes.Tube(b, new Vector3(-side * 0.01f, 0.005f, 0), sh, 0.045f, p.ArmR * 1.05f, 8, o.Top);
        b.AddSphere(sh + new Vector3(side * 0.005f, -0.005f, 0), p.ArmR * 1.22f, 10, o.Top);
        return b;
    }

    static MeshBuilder UpperArm(MeshBuilder b, RiderProportions p, RiderOutfit o)
    {
        float L = p.UpperArm;
        Span<Ring> r = stackalloc Ring[3];
        r[0] = Ring.Y(0.01f, p.ArmR * 1.1f, p.ArmR * 1.15f);
        r[1] = Ring.Y(-L * 0.5f, p.ArmR, p.ArmR);
        r[2] = Ring.Y(-L, p.ArmR * 0.82f, p.ArmR * 0.82f);
        Shapes.Loft(b, r, 9, o.Top);
        b.AddSphere(new Vector3(0, -L, 0), p.ArmR * 0.84f, 8, o.Top);
        return b;
    }

    static MeshBuilder Forearm(MeshBuilder b, RiderProportions p, RiderOutfit o)
    {
        float L = p.Forearm;
        if (o.Kurta)
        {
            // Three-quarter sleeves: cloth to mid forearm, then the bare arm.
            Span<Ring> k = stackalloc Ring[2];
            k[0] = Ring.Y(0.01f, p.ArmR * 0.9f, p.ArmR * 0.9f);
            k[1] = Ring.Y(-L * 0.45f, p.ArmR * 0.9f, p.ArmR * 0.9f);
            Shapes.Loft(b, k, 9, o.Top);
            Span<Ring> t = stackalloc Ring[2];
            t[0] = Ring.Y(-L * 0.45f, p.ArmR * 0.92f, p.ArmR * 0.92f);
            t[1] = Ring.Y(-L * 0.45f - 0.018f, p.ArmR * 0.92f, p.ArmR * 0.92f);
            Shapes.Loft(b, t, 9, o.TopTrim);
            Span<Ring> s = stackalloc Ring[2];
            // The bare arm starts at 0.44 of the length, just inside the sleeve that ends at 0.45,
            // and is narrower than it, so no gap shows at the cuff.
            s[0] = Ring.Y(-L * 0.44f, p.ArmR * 0.72f, p.ArmR * 0.72f);
            s[1] = Ring.Y(-L, p.WristR, p.WristR * 0.85f);
            Shapes.Loft(b, s, 8, o.Skin);
        }
        else
        {
            Span<Ring> r = stackalloc Ring[3];
            r[0] = Ring.Y(0.01f, p.ArmR * 0.86f, p.ArmR * 0.86f);
            r[1] = Ring.Y(-L * 0.35f, p.ArmR * 0.88f, p.ArmR * 0.9f);
            r[2] = Ring.Y(-L + 0.015f, p.WristR * 1.15f, p.WristR * 1.1f);
            Shapes.Loft(b, r, 9, o.Top);
            Span<Ring> c = stackalloc Ring[2];
            // The cuff bridges the wrist: the sleeve stops 15 mm before the joint and the hand
            // begins 5 mm before it, and this band covers the stretch between, slightly wider than
            // both.
            c[0] = Ring.Y(-L + 0.03f, p.WristR * 1.25f, p.WristR * 1.2f);
            c[1] = Ring.Y(-L + 0.005f, p.WristR * 1.25f, p.WristR * 1.2f);
            Shapes.Loft(b, c, 9, o.TopTrim);
        }
        return b;
    }

    /// <summary>
    /// A hand closed round a grip: the palm runs from the wrist along −Y, its back faces +Z, the fingers
    /// curl under towards −Z, the thumb on the inner side (towards the machine's middle).
    /// </summary>
    static MeshBuilder Hand(MeshBuilder b, RiderProportions p, RiderOutfit o, int side)
    {
        float w = p.WristR * 1.45f, t = p.WristR * 0.75f, palm = p.Palm;
        Span<Ring> r = stackalloc Ring[4];
        r[0] = Ring.Y(0.005f, w * 0.75f, t * 0.95f);
        r[1] = Ring.Y(-palm * 0.7f, w, t, 0, 0.004f);
        r[2] = Ring.Y(-palm * 1.2f, w * 0.98f, t * 0.9f, 0, 0.0f);
        // The closed hand reaches 1.55 times Palm below the wrist, about 9.3 cm for the male
        // rider, so Palm is a scale for the hand and not its full length.
        r[3] = Ring.Y(-palm * 1.55f, w * 0.9f, t * 0.8f, 0, -0.012f);
        Shapes.Loft(b, r, 8, o.Hands, 2.8f);
        // Fingers wrapped round the bar, ending under it.
        Span<Ring> f = stackalloc Ring[3];
        // These rings are spelt out by centre and axes because the fingers leave the palm's
        // direction and run towards −Z. The first one starts inside the end of the palm, so the
        // two lofts join.
        f[0] = new Ring(new Vector3(0, -palm * 1.5f, -0.012f), new Vector3(w * 0.9f, 0, 0), new Vector3(0, t * 0.8f, 0));
        f[1] = new Ring(new Vector3(0, -palm * 1.55f, -0.045f), new Vector3(w * 0.88f, 0, 0), new Vector3(0, t * 0.85f, 0.01f));
        f[2] = new Ring(new Vector3(0, -palm * 1.25f, -0.065f), new Vector3(w * 0.8f, 0, 0), new Vector3(0, t * 0.75f, 0.01f));
        Shapes.Loft(b, f, 8, o.Hands, 2.6f);
        // Points to the rider's middle: +X for the left hand (side −1) and −X for the right. This
        // is what makes the two hand meshes mirror images.
        float inner = -side;
        Shapes.Tube(b, new Vector3(inner * w * 0.7f, -palm * 0.35f, -0.005f), new Vector3(inner * w * 0.9f, -palm * 1.05f, -0.045f), t * 0.55f, t * 0.45f, 6, o.Hands, roundEnds: true);
        return b;
    }

    static MeshBuilder NeckPiece(MeshBuilder b, RiderProportions p, RiderOutfit o)
    {
        // Reaches 2 cm past the joint at both ends, into the chest and the helmet, so that turning
        // the head does not uncover the ends.
        Shapes.Tube(b, new Vector3(0, -0.02f, 0), new Vector3(0, p.Neck + 0.02f, 0.005f), 0.048f, 0.046f, 9, o.Skin);
        return b;
    }

    /// <summary>A full-face helmet over the head; the female rider's plait falls from under it.</summary>
    static MeshBuilder HeadPiece(MeshBuilder b, RiderProportions p, RiderOutfit o, RiderGender g)
    {
        // The scale s narrows the female helmet in width and depth only; heights follow Crown.
        float c = p.Crown, s = g == RiderGender.Female ? 0.96f : 1f;
        Span<Ring> r = stackalloc Ring[8];
        float cy = c * 0.5f;
        r[0] = Ring.Y(-0.035f, 0.095f * s, 0.10f * s, 0, 0.0f);
        r[1] = Ring.Y(-0.02f, 0.125f * s, 0.14f * s, 0, 0.005f);
        r[2] = Ring.Y(cy - 0.05f, 0.14f * s, 0.155f * s, 0, 0.008f);
        r[3] = Ring.Y(cy + 0.03f, 0.142f * s, 0.158f * s, 0, 0.004f);
        // Ring heights must keep rising. This one is at c/2 + 0.09 and the next at c, so Crown has
        // to stay above 0.18; the female value of 0.20 leaves 1 cm between them.
        r[4] = Ring.Y(cy + 0.09f, 0.13f * s, 0.145f * s, 0, -0.002f);
        r[5] = Ring.Y(c + 0.0f, 0.10f * s, 0.115f * s, 0, -0.008f);
        r[6] = Ring.Y(c + 0.04f, 0.06f * s, 0.07f * s, 0, -0.012f);
        r[7] = Ring.Y(c + 0.055f, 0.012f, 0.012f, 0, -0.014f);
        Shapes.Loft(b, r, 14, o.Helmet, 2.1f);
        // Visor across the face.
        Span<Ring> v = stackalloc Ring[4];
        v[0] = Ring.Y(cy - 0.065f, 0.115f * s, 0.128f * s, 0, 0.035f);
        v[1] = Ring.Y(cy - 0.055f, 0.125f * s, 0.142f * s, 0, 0.035f);
        // The visor is a closed band, smaller than the helmet but moved forward, so only its front
        // shows. At scale 1 it reaches 0.033 + 0.144 = 0.177 m forward against the helmet's 0.162,
        // while at the sides it stays inside, 0.127 against 0.142.
        v[2] = Ring.Y(cy + 0.035f, 0.127f * s, 0.144f * s, 0, 0.033f);
        v[3] = Ring.Y(cy + 0.05f, 0.117f * s, 0.132f * s, 0, 0.03f);
        Shapes.Loft(b, v, 14, Visor, 2f, caps: false);
        // A stripe over the crown, front to back.
        Span<Ring> st = stackalloc Ring[5];
        for (int i = 0; i < 5; i++)
        {
            // The angle is measured from straight up, with negative values towards the back. The
            // five steps are −1.0, −0.45, 0.1, 0.65 and 1.2 radians, so the stripe comes down
            // further over the forehead than at the back.
            float a = -1.0f + i * 0.55f;
            var ctr = new Vector3(0, cy + 0.035f + MathF.Cos(a) * 0.118f * s, -0.004f + MathF.Sin(a) * 0.12f * s);
            st[i] = new Ring(ctr, new Vector3(0.018f, 0, 0), new Vector3(0, MathF.Sin(a), -MathF.Cos(a)) * 0.012f);
        }
        Shapes.Loft(b, st, 6, o.HelmetStripe, 2f);
        if (g == RiderGender.Female)
        {
            // A plait from under the helmet down the back.
            Shapes.Tube(b, new Vector3(0, -0.03f, -0.12f), new Vector3(0, -0.13f, -0.15f), 0.026f, 0.022f, 7, Hair, roundEnds: true);
            // Starts at the point and radius where the first length ends, so the plait bends
            // without a break. Being part of the head's mesh, it turns stiffly with the head.
            Shapes.Tube(b, new Vector3(0, -0.13f, -0.15f), new Vector3(0, -0.21f, -0.145f), 0.022f, 0.014f, 7, Hair, roundEnds: true);
        }
        return b;
    }
}
