/*
 * Builds set pieces by one pattern: Group makes a named node at the given ground point, and Part
 * or Glow hangs primitive shapes on it in local units. Shapes are centred on their position, so
 * one that stands on the ground has its y at half its height. BlobShadow goes on the parent,
 * outside the group, so methods that take a scale multiply the shadow's size by it themselves.
 * Nothing here claims ground; the caller picks a free spot.
 */
using Mergefront.Platform;
using static Mergefront.Content.Scenery.SceneParts;

namespace Mergefront.Content.Scenery;

/// <summary>Set pieces of the scenery: rocks, fences, tents, banners, crates, crystals, torches. Positions are on the ground.</summary>
internal static class Props
{
    public static readonly Color Wood = Rgb(160, 112, 66);
    public static readonly Color DarkWood = Rgb(112, 76, 46);
    public static readonly Color Rope = Rgb(226, 206, 160);

    /// <summary>
    /// All three shades derive from stone, so one colour sets the whole rock. The boulder is 0.55
    /// high with its centre at 0.2, which sinks it about 0.08 into the ground. At scale 1.5 the
    /// shadow gets 0.75 and 0.6.
    /// </summary>
    public static Transform Rock(Transform parent, Vector3 at, float scale, Color stone, float yaw = 0f)
    {
        var t = Group(parent, "Rock", at, yaw, scale);
        Part(t, "Boulder", PrimitiveMesh.Sphere, new Vector3(0f, 0.2f, 0f), new Vector3(0.8f, 0.55f, 0.66f), stone, 0.12f, new Vector3(0f, 0f, 8f));
        Part(t, "Chunk", PrimitiveMesh.Sphere, new Vector3(0.34f, 0.12f, 0.16f), new Vector3(0.42f, 0.32f, 0.4f), Shade(stone, 0.88f), 0.12f);
        Part(t, "Chip", PrimitiveMesh.Cube, new Vector3(-0.3f, 0.07f, -0.14f), new Vector3(0.24f, 0.16f, 0.22f), Shade(stone, 1.1f), 0.12f,
            new Vector3(12f, 35f, 8f));
        BlobShadow(parent, at, 0.5f * scale, 0.4f * scale, 0.18f);
        return t;
    }

    /// <summary>A run of rail fence along local x, <paramref name="posts"/> posts one unit apart.</summary>
    public static Transform Fence(Transform parent, Vector3 at, int posts, float yaw)
    {
        // The given point is the foot of the first post, not the middle of the run, and posts must
        // be at least 1. PropVariants passes a yaw of -90 to make the run follow z.
        var t = Group(parent, "Fence", at, yaw);
        for (int i = 0; i < posts; i++)
        {
            Part(t, "Post", PrimitiveMesh.Cube, new Vector3(i, 0.3f, 0f), new Vector3(0.12f, 0.6f, 0.12f), DarkWood);
            Part(t, "Cap", PrimitiveMesh.Cone, new Vector3(i, 0.65f, 0f), new Vector3(0.14f, 0.1f, 0.14f), DarkWood);
        }
        // Four posts stand at x 0 to 3, so length is 3. The rails are centred at 1.5 and 3.1 long,
        // so they end at -0.05 and 3.05, inside the end posts, which are 0.12 thick.
        float length = posts - 1;
        Part(t, "RailTop", PrimitiveMesh.Cube, new Vector3(length * 0.5f, 0.46f, 0f), new Vector3(length + 0.1f, 0.07f, 0.05f), Wood);
        Part(t, "RailLow", PrimitiveMesh.Cube, new Vector3(length * 0.5f, 0.22f, 0f), new Vector3(length + 0.1f, 0.07f, 0.05f), Wood);
        return t;
    }

    /// <summary>A ridge tent: two sloping cloth sides, a darker opening and a pole.</summary>
    public static Transform Tent(Transform parent, Vector3 at, float scale, Color cloth, float yaw = 0f)
    {
        var t = Group(parent, "Tent", at, yaw, scale);
        // Each side is 1.05 long and leans in by 38 degrees, which puts its top edge near x 0.04
        // and y 0.83, just under the ridge at 0.84, and its foot near x 0.68. A new angle or
        // length needs new offsets too, or the ridge gapes.
        Part(t, "SideL", PrimitiveMesh.Cube, new Vector3(-0.36f, 0.42f, 0f), new Vector3(0.05f, 1.05f, 1.3f), cloth, 0.1f, new Vector3(0f, 0f, -38f));
        Part(t, "SideR", PrimitiveMesh.Cube, new Vector3(0.36f, 0.42f, 0f), new Vector3(0.05f, 1.05f, 1.3f), Shade(cloth, 0.86f), 0.1f, new Vector3(0f, 0f, 38f));
        // A cone squashed to almost no depth reads as a triangle, which closes the gable. The door
        // uses the same trick at the front, on local -z.
        Part(t, "Back", PrimitiveMesh.Cone, new Vector3(0f, 0.42f, 0.6f), new Vector3(1.3f, 0.84f, 0.05f), Shade(cloth, 0.8f), 0.1f);
        Part(t, "Door", PrimitiveMesh.Cone, new Vector3(0f, 0.3f, -0.62f), new Vector3(0.6f, 0.6f, 0.03f), Rgb(58, 40, 34), 0.05f);
        Part(t, "Ridge", PrimitiveMesh.Cylinder, new Vector3(0f, 0.84f, 0f), new Vector3(0.05f, 1.4f, 0.05f), DarkWood, euler: new Vector3(90f, 0f, 0f));
        Part(t, "Pole", PrimitiveMesh.Cylinder, new Vector3(0f, 0.6f, -0.7f), new Vector3(0.05f, 1.2f, 0.05f), DarkWood);
        Part(t, "Pennant", PrimitiveMesh.Cube, new Vector3(0.12f, 1.1f, -0.7f), new Vector3(0.24f, 0.14f, 0.02f), Shade(cloth, 1.15f), 0.1f);
        BlobShadow(parent, at, 0.8f * scale, 0.8f * scale, 0.18f);
        return t;
    }

    /// <summary>A tall pole with a hanging banner in <paramref name="cloth"/> with a gold emblem.</summary>
    public static Transform Banner(Transform parent, Vector3 at, Color cloth, float yaw = 0f)
    {
        var t = Group(parent, "Banner", at, yaw);
        Part(t, "Pole", PrimitiveMesh.Cylinder, new Vector3(0f, 0.9f, 0f), new Vector3(0.07f, 1.8f, 0.07f), DarkWood);
        Part(t, "Knob", PrimitiveMesh.Sphere, new Vector3(0f, 1.83f, 0f), new Vector3(0.12f, 0.12f, 0.12f), Rgb(240, 190, 60), 0.8f);
        Part(t, "Bar", PrimitiveMesh.Cylinder, new Vector3(0.26f, 1.68f, 0f), new Vector3(0.04f, 0.56f, 0.04f), DarkWood, euler: new Vector3(0f, 0f, 90f));
        Part(t, "Cloth", PrimitiveMesh.Cube, new Vector3(0.27f, 1.3f, 0f), new Vector3(0.46f, 0.72f, 0.03f), cloth, 0.15f);
        // Turned by 180 degrees so that the point hangs down. Its upper edge at 0.96 overlaps the
        // cloth's lower edge at 0.94, which leaves no gap.
        Part(t, "Tail", PrimitiveMesh.Cone, new Vector3(0.27f, 0.86f, 0f), new Vector3(0.46f, 0.2f, 0.03f), cloth, 0.15f, new Vector3(0f, 0f, 180f));
        // The emblem reaches from z -0.03 to -0.01 and the cloth's face is at -0.015, so it shows
        // on the local -z side only.
        Part(t, "Emblem", PrimitiveMesh.Sphere, new Vector3(0.27f, 1.34f, -0.02f), new Vector3(0.2f, 0.2f, 0.02f), Rgb(246, 204, 72), 0.7f);
        BlobShadow(parent, at, 0.18f, 0.18f, 0.2f);
        return t;
    }

    /// <summary>
    /// Scale 1 gives a box of 0.5 a side. The bands measure 0.52, so they stand out by 0.01 and
    /// don't flicker against the box.
    /// </summary>
    public static Transform Crate(Transform parent, Vector3 at, float scale, float yaw = 0f)
    {
        var t = Group(parent, "Crate", at, yaw, scale);
        Part(t, "Box", PrimitiveMesh.Cube, new Vector3(0f, 0.25f, 0f), new Vector3(0.5f, 0.5f, 0.5f), Wood);
        Part(t, "BandH", PrimitiveMesh.Cube, new Vector3(0f, 0.25f, 0f), new Vector3(0.52f, 0.08f, 0.52f), DarkWood);
        Part(t, "BandV", PrimitiveMesh.Cube, new Vector3(0f, 0.25f, 0f), new Vector3(0.08f, 0.52f, 0.52f), DarkWood);
        BlobShadow(parent, at, 0.38f * scale, 0.38f * scale, 0.2f);
        return t;
    }

    /// <summary>
    /// The belly is 0.5 across against 0.44 for the staves, so it bulges out by 0.03 at mid height,
    /// and the hoops stand out by 0.015. The shape is round, so no yaw is taken.
    /// </summary>
    public static Transform Barrel(Transform parent, Vector3 at, float scale)
    {
        var t = Group(parent, "Barrel", at, 0f, scale);
        Part(t, "Staves", PrimitiveMesh.Cylinder, new Vector3(0f, 0.3f, 0f), new Vector3(0.44f, 0.6f, 0.44f), Wood);
        Part(t, "Belly", PrimitiveMesh.Sphere, new Vector3(0f, 0.3f, 0f), new Vector3(0.5f, 0.5f, 0.5f), Shade(Wood, 0.95f));
        Part(t, "HoopTop", PrimitiveMesh.Cylinder, new Vector3(0f, 0.5f, 0f), new Vector3(0.47f, 0.05f, 0.47f), Rgb(90, 90, 96), 0.6f);
        Part(t, "HoopLow", PrimitiveMesh.Cylinder, new Vector3(0f, 0.1f, 0f), new Vector3(0.47f, 0.05f, 0.47f), Rgb(90, 90, 96), 0.6f);
        BlobShadow(parent, at, 0.3f * scale, 0.3f * scale, 0.2f);
        return t;
    }

    /// <summary>A cluster of glowing crystals of one hue.</summary>
    public static Transform Crystals(Transform parent, Vector3 at, float scale, Color hue, float yaw = 0f)
    {
        var t = Group(parent, "Crystals", at, yaw, scale);
        var glow = new Color(hue.r * 0.45f, hue.g * 0.45f, hue.b * 0.45f, 1f);
        (Vector3 P, float H, Vector3 E)[] shards =
        {
            (new Vector3(0f, 0f, 0f), 1.0f, new Vector3(0f, 0f, 4f)),
            (new Vector3(-0.22f, 0f, 0.08f), 0.65f, new Vector3(0f, 20f, 24f)),
            (new Vector3(0.2f, 0f, -0.06f), 0.55f, new Vector3(-10f, 40f, -26f)),
            (new Vector3(0.05f, 0f, 0.22f), 0.45f, new Vector3(24f, 10f, 0f)),
        };
        foreach (var (p, h, e) in shards)
        {
            // The group's origin is the foot of the shard, so the tilt swings it about its base
            // and not about its middle.
            var shard = Group(t, "Shard", p);
            shard.LocalRotation = Rotation.Euler(e);
            // The body fills 0 to 0.76 of h and the tip 0.75 to 1.01, so they overlap slightly at
            // any height. The tip's width of 0.25 roughly matches the diagonal of the 0.18 square
            // body.
            Glow(shard, "Body", PrimitiveMesh.Cube, new Vector3(0f, h * 0.38f, 0f), new Vector3(0.18f, h * 0.76f, 0.18f), hue, glow, new Vector3(0f, 45f, 0f));
            Glow(shard, "Tip", PrimitiveMesh.Cone, new Vector3(0f, h * 0.88f, 0f), new Vector3(0.25f, h * 0.26f, 0.25f), Shade(hue, 1.15f), glow, new Vector3(0f, 45f, 0f));
        }
        Part(t, "Base", PrimitiveMesh.Sphere, new Vector3(0f, 0.02f, 0f), new Vector3(0.7f, 0.18f, 0.6f), Rgb(120, 114, 126), 0.1f);
        BlobShadow(parent, at, 0.45f * scale, 0.4f * scale, 0.18f);
        return t;
    }

    /// <summary>A standing torch with a flickering flame and a warm light.</summary>
    public static Transform Torch(Transform parent, Vector3 at, bool withLight)
    {
        var t = Group(parent, "Torch", at);
        Part(t, "Stick", PrimitiveMesh.Cylinder, new Vector3(0f, 0.5f, 0f), new Vector3(0.08f, 1.0f, 0.08f), DarkWood);
        Part(t, "Bowl", PrimitiveMesh.Cylinder, new Vector3(0f, 1.02f, 0f), new Vector3(0.2f, 0.1f, 0.2f), Rgb(80, 76, 72), 0.5f);
        var flame = Group(t, "Flame", new Vector3(0f, 1.12f, 0f));
        Glow(flame, "Outer", PrimitiveMesh.Cone, new Vector3(0f, 0.1f, 0f), new Vector3(0.2f, 0.3f, 0.2f), Rgb(255, 140, 40), Rgb(220, 100, 20));
        Glow(flame, "Inner", PrimitiveMesh.Cone, new Vector3(0f, 0.07f, 0f), new Vector3(0.11f, 0.2f, 0.11f), Rgb(255, 232, 120), Rgb(255, 210, 90));
        // Flicker sits on the flame group, which holds both cones but not the stick, the bowl or
        // the light.
        flame.GameObject.AddComponent<Flicker>();
        // The light hangs at y 1.3, within the outer flame, which spans 1.07 to 1.37. Without it
        // the torch still has its glowing cones.
        if (withLight)
        {
            var light = new GameObject("Light", t).AddComponent<Light>();
            light.Type = LightType.Point;
            light.Color = Rgb(255, 170, 90);
            light.Intensity = 1f;
            light.Range = 3.2f;
            light.Transform.LocalPosition = new Vector3(0f, 1.3f, 0f);
        }
        BlobShadow(parent, at, 0.14f, 0.14f, 0.2f);
        return t;
    }

    /// <summary>
    /// The height is that of the shaft alone: the foot adds 0.16 and the head 0.12, so 1.5 stands
    /// 1.78 tall. Widths and shadow stay the same whatever the height.
    /// </summary>
    public static Transform Pillar(Transform parent, Vector3 at, float height, Color stone)
    {
        var t = Group(parent, "Pillar", at);
        Part(t, "Foot", PrimitiveMesh.Cube, new Vector3(0f, 0.08f, 0f), new Vector3(0.5f, 0.16f, 0.5f), Shade(stone, 0.9f));
        Part(t, "Shaft", PrimitiveMesh.Cylinder, new Vector3(0f, 0.16f + height * 0.5f, 0f), new Vector3(0.34f, height, 0.34f), stone);
        Part(t, "Head", PrimitiveMesh.Cube, new Vector3(0f, 0.22f + height, 0f), new Vector3(0.46f, 0.12f, 0.46f), Shade(stone, 1.08f));
        BlobShadow(parent, at, 0.32f, 0.32f, 0.2f);
        return t;
    }

    /// <summary>
    /// The balls sink into each other: the bottom one ends at 0.5 and the middle starts at 0.43,
    /// the middle ends at 0.81 and the head starts at 0.765. Scarf, nose and hat have fixed
    /// heights, so they must move along with the balls.
    /// </summary>
    public static Transform Snowman(Transform parent, Vector3 at, float yaw = 0f)
    {
        var snow = Rgb(246, 250, 255);
        var t = Group(parent, "Snowman", at, yaw);
        Part(t, "Bottom", PrimitiveMesh.Sphere, new Vector3(0f, 0.25f, 0f), new Vector3(0.55f, 0.5f, 0.55f), snow, 0.3f);
        Part(t, "Middle", PrimitiveMesh.Sphere, new Vector3(0f, 0.62f, 0f), new Vector3(0.4f, 0.38f, 0.4f), snow, 0.3f);
        Part(t, "Head", PrimitiveMesh.Sphere, new Vector3(0f, 0.9f, 0f), new Vector3(0.28f, 0.27f, 0.28f), snow, 0.3f);
        // Turning the cone by -90 degrees about x points it to local -z, the way the snowman
        // faces.
        Part(t, "Nose", PrimitiveMesh.Cone, new Vector3(0f, 0.9f, -0.17f), new Vector3(0.06f, 0.14f, 0.06f), Rgb(240, 130, 40), 0.2f, new Vector3(-90f, 0f, 0f));
        Part(t, "Scarf", PrimitiveMesh.Cylinder, new Vector3(0f, 0.78f, 0f), new Vector3(0.32f, 0.06f, 0.32f), Rgb(200, 50, 50));
        Part(t, "Hat", PrimitiveMesh.Cylinder, new Vector3(0f, 1.08f, 0f), new Vector3(0.2f, 0.16f, 0.2f), Rgb(40, 40, 48));
        Part(t, "Brim", PrimitiveMesh.Cylinder, new Vector3(0f, 1.0f, 0f), new Vector3(0.3f, 0.02f, 0.3f), Rgb(40, 40, 48));
        BlobShadow(parent, at, 0.35f, 0.35f, 0.18f);
        return t;
    }

    /// <summary>A ring of stones with logs and a glowing fire.</summary>
    public static Transform Campfire(Transform parent, Vector3 at)
    {
        var t = Group(parent, "Campfire", at);
        for (int i = 0; i < 7; i++)
        {
            // Seven stones sit about 51 degrees apart on a circle of radius 0.32. The 7f matters:
            // integer division would give 0 for each i and put them all at one point.
            float a = i / 7f * MathF.Tau;
            Part(t, "Stone", PrimitiveMesh.Sphere, new Vector3(MathF.Cos(a) * 0.32f, 0.04f, MathF.Sin(a) * 0.32f), new Vector3(0.16f, 0.11f, 0.14f), Rgb(120, 116, 110));
        }
        Part(t, "Log", PrimitiveMesh.Cylinder, new Vector3(0f, 0.06f, 0f), new Vector3(0.09f, 0.5f, 0.09f), DarkWood, euler: new Vector3(90f, 30f, 0f));
        Part(t, "Log", PrimitiveMesh.Cylinder, new Vector3(0f, 0.08f, 0f), new Vector3(0.09f, 0.5f, 0.09f), DarkWood, euler: new Vector3(90f, -40f, 0f));
        var flame = Group(t, "Flame", new Vector3(0f, 0.1f, 0f));
        Glow(flame, "Outer", PrimitiveMesh.Cone, new Vector3(0f, 0.16f, 0f), new Vector3(0.32f, 0.42f, 0.32f), Rgb(255, 130, 40), Rgb(230, 96, 20));
        Glow(flame, "Inner", PrimitiveMesh.Cone, new Vector3(0f, 0.12f, 0f), new Vector3(0.18f, 0.28f, 0.18f), Rgb(255, 232, 120), Rgb(255, 210, 90));
        flame.GameObject.AddComponent<Flicker>();
        return t;
    }
}
