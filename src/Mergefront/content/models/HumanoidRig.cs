/*
 * Defines the skeleton and plain body of a humanoid model, sized from a BodyShape. Build creates
 * the bones first, then hangs the body primitives on them, and returns a rig whose bones and
 * measurements let callers attach clothes, weapons and shields that fit. Height scales the
 * lengths, while Bulk widens the build without making it taller. The path constants repeat the
 * bone names as strings, so a renamed or moved bone needs its constant changed too.
 */
using Mergefront.Platform;

namespace Mergefront.Content.Models;

/// <summary>Proportions and base clothes of a humanoid model.</summary>
internal sealed record BodyShape
{
    /// <summary>From the feet to the top of the head, in model units.</summary>
    public float Height { get; init; } = 1f;

    /// <summary>Width of shoulders, limbs and chest relative to a plain build.</summary>
    public float Bulk { get; init; } = 1f;

    public Material Skin { get; init; } = Palette.Skin;
    public Material Shirt { get; init; } = Palette.Tunic;
    public Material Sleeves { get; init; } = Palette.Skin;
    public Material Pants { get; init; } = Palette.DarkLeather;
    public Material Boots { get; init; } = Palette.Boots;
    public Material Belt { get; init; } = Palette.DarkLeather;
    /// <summary>
    /// Null leaves the hair mesh out entirely, because BuildBody tests for it; the other materials
    /// have to be set.
    /// </summary>
    public Material? Hair { get; init; } = Palette.Hair;

    /// <summary>Rest tilt of the left arm forward, in degrees (shield or bow held up).</summary>
    public float LeftArmForward { get; init; } = 20f;

    /// <summary>
    /// Degrees like LeftArmForward. BuildBones negates both, since a negative turn about x swings a
    /// hanging arm towards +z, the side the face is on.
    /// </summary>
    public float RightArmForward { get; init; } = 10f;
}

/// <summary>
/// The bones of a humanoid model. Every model has all of them, so that one set of clips fits every level:
/// paths are relative to <see cref="Animated"/>, the object that carries the animator.
/// </summary>
internal sealed class HumanoidRig
{
    /// <summary>
    /// Each path must spell out the parent chain that BuildBones creates, starting below Animated
    /// and not including it.
    /// </summary>
    public const string BodyPath = "Body";
    public const string HipsPath = "Body/Hips";
    public const string TorsoPath = "Body/Hips/Torso";
    public const string HeadPath = "Body/Hips/Torso/Head";
    public const string ArmRPath = "Body/Hips/Torso/ArmR";
    public const string ArmLPath = "Body/Hips/Torso/ArmL";
    public const string CapePath = "Body/Hips/Torso/Cape";
    public const string LegLPath = "Body/Hips/LegL";
    public const string LegRPath = "Body/Hips/LegR";
    public const string AuraPath = "Aura";

    /// <summary>
    /// Stores only the inputs. The bone properties stay null until BuildBones has run, which is why
    /// Build is the way to get a rig.
    /// </summary>
    private HumanoidRig(BodyShape shape, Transform animated)
    {
        Shape = shape;
        Animated = animated;
    }

    public BodyShape Shape { get; }
    public Transform Animated { get; }
    public Transform Body { get; private set; } = null!;
    public Transform Hips { get; private set; } = null!;
    public Transform Torso { get; private set; } = null!;
    public Transform Head { get; private set; } = null!;
    public Transform ArmR { get; private set; } = null!;
    public Transform ArmL { get; private set; } = null!;
    public Transform HandR { get; private set; } = null!;
    public Transform HandL { get; private set; } = null!;
    public Transform Cape { get; private set; } = null!;
    public Transform LegL { get; private set; } = null!;
    public Transform LegR { get; private set; } = null!;
    public Transform Aura { get; private set; } = null!;

    /// <summary>
    /// Offsets are measured from the parent bone, not from the ground: HipY from Body, ShoulderY
    /// and NeckY from Torso, which sits at hip height. At Height 1 the head bone is at 0.36 + 0.31
    /// = 0.67, and HeadD brings the top to about 0.98.
    /// </summary>
    public float H => Shape.Height;
    public float HipY => 0.36f * H;
    public float ShoulderY => 0.27f * H;
    public float NeckY => 0.31f * H;
    public float HeadD => 0.31f * H;
    public float ArmLength => 0.29f * H;
    /// <summary>
    /// The square root softens Bulk here and in the chest depth: at Bulk 1.5 the chest is 1.5 times
    /// as wide, but arms and depth grow only about 1.22 times.
    /// </summary>
    public float ArmD => 0.1f * H * MathF.Sqrt(Shape.Bulk);
    public float ChestW => 0.32f * H * Shape.Bulk;
    public float ChestD => 0.21f * H * MathF.Sqrt(Shape.Bulk);
    /// <summary>
    /// Half the chest plus a share of the arm. With Height 1 and Bulk 1.1 this is 0.176 + 0.037 =
    /// 0.213, so the shoulder ball still overlaps the chest and no gap shows.
    /// </summary>
    public float ShoulderX => ChestW * 0.5f + ArmD * 0.35f;

    /// <summary>Builds the skeleton and the bare body under <paramref name="animated"/>.</summary>
    public static HumanoidRig Build(Transform animated, BodyShape shape)
    {
        var rig = new HumanoidRig(shape, animated);
        rig.BuildBones();
        rig.BuildBody();
        return rig;
    }

    /// <summary>
    /// Parents come before children, because each call needs the transform of the bone above it.
    /// </summary>
    private void BuildBones()
    {
        Body = Shapes.Bone(Animated, "Body", Vector3.Zero);
        Hips = Shapes.Bone(Body, "Hips", new Vector3(0, HipY, 0));
        Torso = Shapes.Bone(Hips, "Torso", Vector3.Zero);
        Head = Shapes.Bone(Torso, "Head", new Vector3(0, NeckY, 0));
        // The 10 degrees about z, mirrored for the left arm, spread the hands away from the hips.
        ArmR = Shapes.Bone(Torso, "ArmR", new Vector3(ShoulderX, ShoulderY, 0), new Vector3(-Shape.RightArmForward, 0, 10));
        ArmL = Shapes.Bone(Torso, "ArmL", new Vector3(-ShoulderX, ShoulderY, 0), new Vector3(-Shape.LeftArmForward, 0, -10));
        // Hanging the hand one arm length below the shoulder bone makes it, and whatever it holds,
        // follow the arm's tilt and swing.
        HandR = Shapes.Bone(ArmR, "HandR", new Vector3(0, -ArmLength, 0));
        HandL = Shapes.Bone(ArmL, "HandL", new Vector3(0, -ArmLength, 0));
        Cape = Shapes.Bone(Torso, "Cape", new Vector3(0, ShoulderY + 0.01f * H, -ChestD * 0.5f));
        // Legs move apart with Bulk so that thicker ones keep their spacing: 0.0935 to each side
        // at Height 1 and Bulk 1.1.
        float legX = 0.085f * H * Shape.Bulk;
        LegL = Shapes.Bone(Hips, "LegL", new Vector3(-legX, 0, 0));
        LegR = Shapes.Bone(Hips, "LegR", new Vector3(legX, 0, 0));
        Aura = Shapes.Bone(Animated, "Aura", Vector3.Zero);
    }

    /// <summary>
    /// Needs the bones in place. Meshes hang on the bone they should move with, so turning Torso
    /// carries chest, belt, head and arms but leaves the pelvis and legs.
    /// </summary>
    private void BuildBody()
    {
        var s = Shape;
        // Pelvis and chest: a block with a rounded belly, narrower at the waist.
        Shapes.Cube(Hips, "Pelvis", new Vector3(0, 0.02f * H, 0), new Vector3(ChestW * 0.9f, 0.1f * H, ChestD * 0.95f), s.Pants);
        Shapes.Cube(Torso, "Chest", new Vector3(0, 0.17f * H, 0), new Vector3(ChestW, 0.2f * H, ChestD), s.Shirt);
        Shapes.Sphere(Torso, "Belly", new Vector3(0, 0.08f * H, 0.01f * H), new Vector3(ChestW * 0.95f, 0.16f * H, ChestD * 1.05f), s.Shirt);
        Shapes.Cube(Torso, "Belt", new Vector3(0, 0.055f * H, 0), new Vector3(ChestW * 0.98f, 0.035f * H, ChestD * 1.08f), s.Belt);
        Shapes.Cylinder(Torso, "Neck", new Vector3(0, NeckY - 0.01f * H, 0), new Vector3(0.1f * H, 0.05f * H, 0.1f * H), s.Skin);

        // Head: a big round face with dark eyes.
        float hd = HeadD;
        Shapes.Sphere(Head, "Skull", new Vector3(0, hd * 0.5f, 0), new Vector3(hd, hd * 0.98f, hd * 0.95f), s.Skin);
        // Eye positions are fractions of the head diameter, so the face keeps its proportions at
        // any Height.
        float eyeY = hd * 0.52f, eyeZ = hd * 0.44f, eyeX = hd * 0.17f, eye = hd * 0.12f;
        Shapes.Sphere(Head, "EyeL", new Vector3(-eyeX, eyeY, eyeZ), new Vector3(eye, eye * 1.3f, eye * 0.6f), Palette.Eye);
        Shapes.Sphere(Head, "EyeR", new Vector3(eyeX, eyeY, eyeZ), new Vector3(eye, eye * 1.3f, eye * 0.6f), Palette.Eye);
        Shapes.Sphere(Head, "Nose", new Vector3(0, hd * 0.4f, hd * 0.47f), new Vector3(hd * 0.1f, hd * 0.1f, hd * 0.1f), s.Skin);
        if (s.Hair is { } hair)
        {
            // Slightly wider than the skull, raised and pushed back, so it covers the crown and
            // leaves the face free.
            Shapes.Sphere(Head, "Hair", new Vector3(0, hd * 0.62f, -hd * 0.06f), new Vector3(hd * 1.04f, hd * 0.8f, hd * 0.98f), hair);
        }

        Limb(ArmR, HandR, s);
        Limb(ArmL, HandL, s);
        Leg(LegL, s);
        Leg(LegR, s);
    }

    private void Limb(Transform arm, Transform hand, BodyShape s)
    {
        float len = ArmLength, d = ArmD;
        Shapes.Sphere(arm, "Shoulder", Vector3.Zero, new Vector3(d * 1.15f, d * 1.15f, d * 1.15f), s.Sleeves);
        Shapes.Capsule(arm, "UpperArm", new Vector3(0, -len * 0.48f, 0), new Vector3(d * 2f, len * 0.95f, d * 2f), s.Sleeves);
        Shapes.Sphere(hand, "Fist", Vector3.Zero, new Vector3(d * 1.2f, d * 1.2f, d * 1.2f), s.Skin);
    }

    private void Leg(Transform leg, BodyShape s)
    {
        float d = 0.11f * H * MathF.Sqrt(Shape.Bulk);
        float len = HipY;
        Shapes.Capsule(leg, "Thigh", new Vector3(0, -len * 0.45f, 0), new Vector3(d * 2f, len * 0.9f, d * 2f), s.Pants);
        float bootH = 0.085f * H;
        // Half the boot height is added so that the sole ends at -HipY below the hip, which is y =
        // 0 of Body: the model stands on the ground.
        Shapes.Cube(leg, "Boot", new Vector3(0, -len + bootH * 0.5f, 0.02f * H), new Vector3(d * 1.2f, bootH, d * 1.7f), s.Boots);
    }
}
