/*
 * Builds the stone golem from primitive shapes hung on a small tree of bones, and returns the
 * controller that throws its fist. Build lays down the trunk bones first, dresses torso, head,
 * arms and legs, and last hands the moving parts of the right arm to the controller. The left arm
 * is one rigid piece; the right one is split into a stretching arm and a fist that are siblings.
 * Sizes are fixed numbers, not derived from a HumanoidRig.
 */
using Mergefront.Platform;
using Mergefront.Presentation;

namespace Mergefront.Content.Models;

/// <summary>
/// The melee level-7 model: a stone golem with lava in its cracks. Its right fist flies out on a
/// stretching arm (<see cref="LongHandMonsterActionController"/>): the fist's hit box deals the damage, so
/// its clips carry no attack events. The bones keep the humanoid names, so they share the clip paths.
/// </summary>
internal static class GolemModel
{
    /// <summary>
    /// The fist's rest distance from the shoulder, and also the arm's z scale at rest. Both uses
    /// must stay equal, or the arm's length no longer matches the fist's distance.
    /// </summary>
    public const float FistStartZ = 0.3f;
    /// <summary>
    /// Wider than the drawn stone, whose half width is 0.135, so the hit box reaches a little past
    /// the faces of the fist.
    /// </summary>
    public const float FistRadius = 0.2f;

    private static readonly Material Rock = Palette.Stone;
    private static readonly Material DarkRock = Palette.DarkStone;
    private static readonly Material Lava = Palette.Glow(Palette.LavaGlow, 1.4f);

    /// <summary>
    /// The level goes only into the root's name; the shape is the same for any value.
    /// </summary>
    public static LongHandMonsterActionController Build(int level, AnimatorController clips)
    {
        var root = GameObject.CreateTemplate($"Melee{level}_Golem");
        var rig = ModelRoots.Rig(root);
        var body = Shapes.Bone(rig, "Body", Vector3.Zero);
        var hips = Shapes.Bone(body, "Hips", new Vector3(0, 0.4f, 0));
        var torso = Shapes.Bone(hips, "Torso", Vector3.Zero);
        // This bone carries no shapes; it is here for its name, which the shared clips may
        // address.
        Shapes.Bone(torso, "Cape", new Vector3(0, 0.45f, -0.2f));
        // A sibling of Body, not a child, so scaling or shifting Body leaves the ring on the
        // ground where it is.
        var aura = Shapes.Bone(rig, "Aura", Vector3.Zero);

        Shapes.Cube(hips, "Pelvis", new Vector3(0, 0.02f, 0), new Vector3(0.46f, 0.16f, 0.32f), DarkRock);
        Shapes.Cube(torso, "Chest", new Vector3(0, 0.3f, 0), new Vector3(0.66f, 0.42f, 0.42f), Rock, new Vector3(0, 0, 2));
        Shapes.Sphere(torso, "Gut", new Vector3(0, 0.12f, 0.03f), new Vector3(0.55f, 0.3f, 0.4f), DarkRock);
        // The chest is 0.42 deep, so its front face lies at z 0.21. A crack 0.01 thick centred on
        // 0.215 rests on that face; any further back and the rock would swallow it. The eyes, rune
        // and knee lava are placed by the same reckoning.
        Shapes.Cube(torso, "Crack", new Vector3(-0.1f, 0.32f, 0.215f), new Vector3(0.03f, 0.26f, 0.01f), Lava, new Vector3(0, 0, 25));
        Shapes.Cube(torso, "Crack", new Vector3(0.14f, 0.26f, 0.215f), new Vector3(0.025f, 0.2f, 0.01f), Lava, new Vector3(0, 0, -35));
        // Glows at 1.8 against 1.4 for the other lava, so the core outshines the cracks.
        Shapes.Sphere(torso, "Core", new Vector3(0, 0.3f, 0.2f), new Vector3(0.12f, 0.12f, 0.06f), Palette.Glow(Palette.LavaGlow, 1.8f));
        Shapes.Sphere(torso, "BackRock", new Vector3(0.12f, 0.5f, -0.16f), new Vector3(0.3f, 0.22f, 0.22f), DarkRock);
        Shapes.Sphere(torso, "BackRock", new Vector3(-0.16f, 0.46f, -0.18f), new Vector3(0.24f, 0.2f, 0.2f), Rock);

        var head = Shapes.Bone(torso, "Head", new Vector3(0, 0.5f, 0.06f));
        Shapes.Cube(head, "Skull", new Vector3(0, 0.1f, 0), new Vector3(0.27f, 0.22f, 0.25f), Rock, new Vector3(0, 0, -3));
        Shapes.Cube(head, "Brow", new Vector3(0, 0.16f, 0.12f), new Vector3(0.29f, 0.06f, 0.06f), DarkRock);
        Shapes.Cube(head, "EyeL", new Vector3(-0.065f, 0.11f, 0.126f), new Vector3(0.06f, 0.035f, 0.01f), Lava);
        Shapes.Cube(head, "EyeR", new Vector3(0.065f, 0.11f, 0.126f), new Vector3(0.06f, 0.035f, 0.01f), Lava);
        Shapes.Cube(head, "Jaw", new Vector3(0, 0.0f, 0.04f), new Vector3(0.22f, 0.07f, 0.2f), DarkRock);

        // The left arm hangs like a boulder club.
        var armL = Shapes.Bone(torso, "ArmL", new Vector3(-0.4f, 0.42f, 0), new Vector3(-15, 0, -12));
        Shapes.Sphere(armL, "ShoulderRock", Vector3.Zero, new Vector3(0.28f, 0.26f, 0.28f), Rock);
        Shapes.Cube(armL, "UpperArm", new Vector3(0, -0.17f, 0), new Vector3(0.16f, 0.24f, 0.16f), DarkRock, new Vector3(0, 20, 0));
        Shapes.Cube(armL, "LowerArm", new Vector3(0, -0.34f, 0.02f), new Vector3(0.18f, 0.16f, 0.18f), Rock, new Vector3(0, -15, 0));
        Shapes.Cube(armL, "FistL", new Vector3(0, -0.47f, 0.03f), new Vector3(0.22f, 0.2f, 0.22f), DarkRock, new Vector3(10, 30, 0));

        // The right shoulder points straight ahead: the fist flies along its z axis and the arm stretches after it.
        var armR = Shapes.Bone(torso, "ArmR", new Vector3(0.4f, 0.38f, 0.04f));
        Shapes.Sphere(armR, "ShoulderRock", new Vector3(0.02f, 0.02f, -0.02f), new Vector3(0.3f, 0.28f, 0.3f), Rock);
        Shapes.Sphere(armR, "ShoulderLava", new Vector3(0.1f, 0.08f, 0.02f), new Vector3(0.06f, 0.06f, 0.06f), Lava);
        // The arm rests at the shoulder: every strike then puts it halfway to the fist, exactly as long as the
        // fist is far (ratio 1), so it always spans shoulder to fist.
        var arm = Shapes.Bone(armR, "Arm", Vector3.Zero);
        arm.LocalScale = new Vector3(1, 1, FistStartZ);
        // One unit long in z, so the bone's z scale is the arm's length: 0.3 at rest, and 1.2 when
        // the fist is 1.2 away. The veins share that length and stretch along with the stone.
        Shapes.Cube(arm, "ArmStone", Vector3.Zero, new Vector3(0.15f, 0.15f, 1f), DarkRock);
        Shapes.Cube(arm, "ArmVein", new Vector3(0, 0.077f, 0), new Vector3(0.04f, 0.01f, 1f), Lava);
        Shapes.Cube(arm, "ArmVein", new Vector3(0.077f, 0, 0), new Vector3(0.01f, 0.04f, 1f), Lava);
        // Hung on the shoulder rather than on Arm, whose changing z scale would otherwise stretch
        // the fist too.
        var fist = Shapes.Bone(armR, "Fist", new Vector3(0, 0, FistStartZ));
        Shapes.Cube(fist, "FistStone", Vector3.Zero, new Vector3(0.27f, 0.25f, 0.25f), Rock, new Vector3(0, 0, 8));
        for (int i = 0; i < 3; i++)
        {
            Shapes.Sphere(fist, "Knuckle", new Vector3(-0.08f + 0.08f * i, 0.05f, 0.12f), new Vector3(0.08f, 0.08f, 0.07f), DarkRock);
        }
        Shapes.Cube(fist, "FistRune", new Vector3(0, -0.03f, 0.126f), new Vector3(0.16f, 0.025f, 0.01f), Lava);
        var collider = fist.GameObject.AddComponent<SphereCollider>();
        collider.Radius = FistRadius;
        collider.IsTrigger = true;
        // Starts switched off, so the resting fist touches nothing; the controller receives the
        // collider below.
        collider.Enabled = false;
        var handBullet = fist.GameObject.AddComponent<HandBullet>();

        foreach (var (name, x) in new[] { ("LegL", -0.15f), ("LegR", 0.15f) })
        {
            var leg = Shapes.Bone(hips, name, new Vector3(x, 0, 0));
            Shapes.Cube(leg, "Pillar", new Vector3(0, -0.2f, 0), new Vector3(0.19f, 0.34f, 0.21f), Rock);
            // The hips stand at 0.4 and the sole ends 0.405 below them, which puts the feet on the
            // ground. Raising the hips means lengthening the legs.
            Shapes.Cube(leg, "Foot", new Vector3(0, -0.36f, 0.04f), new Vector3(0.24f, 0.09f, 0.3f), DarkRock);
            Shapes.Cube(leg, "KneeLava", new Vector3(0, -0.2f, 0.107f), new Vector3(0.06f, 0.05f, 0.01f), Lava);
        }

        Auras.Ring(aura, Palette.LavaGlow, 0.46f, 12);
        // Starts just inside the studs at 0.46. At 12 sparks a second living at most 1.4 seconds,
        // about 17 are alive at once, well under the system's cap of 40.
        Auras.Sparks(aura, Palette.LavaGlow, 0.42f, 12f);

        var controller = ModelRoots.Super<LongHandMonsterActionController>(root, rig, clips);
        controller.hand = fist;
        controller.arm = arm;
        controller.handCollider = collider;
        controller.handBullet = handBullet;
        controller.ratio = 1f;
        return controller;
    }
}
