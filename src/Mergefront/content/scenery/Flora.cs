/*
 * Builds each plant the same way: a group is placed at the given spot with its yaw and scale, and
 * primitives are added in the group's own coordinates, where y = 0 is the ground. Sizes inside a
 * plant are therefore written for scale 1. The trees, bush, stump and cactus also get a blob
 * shadow, which hangs on the parent and not on the group. A caller that moves or removes the
 * returned transform must deal with that shadow separately.
 */
using Mergefront.Platform;
using static Mergefront.Content.Scenery.SceneParts;

namespace Mergefront.Content.Scenery;

/// <summary>Plants of the scenery, built from primitives in a soft toy-like style. Positions are on the ground.</summary>
internal static class Flora
{
    public static readonly Color Bark = Rgb(122, 84, 52);
    public static readonly Color DarkBark = Rgb(92, 62, 40);

    /// <summary>A broadleaf tree: a trunk and a cluster of round crowns in <paramref name="leaves"/> shades.</summary>
    public static Transform RoundTree(Transform parent, Vector3 at, float scale, Color leaves, float yaw = 0f)
    {
        var t = Group(parent, "RoundTree", at, yaw, scale);
        // Centred at half its height, so it stands on the ground and ends at 0.9, inside the main
        // crown, which starts at 0.8.
        Part(t, "Trunk", PrimitiveMesh.Cylinder, new Vector3(0f, 0.45f, 0f), new Vector3(0.22f, 0.9f, 0.22f), Bark);
        // Leans 35 degrees towards +x, where CrownR sits.
        Part(t, "Branch", PrimitiveMesh.Cylinder, new Vector3(0.12f, 0.8f, 0f), new Vector3(0.09f, 0.4f, 0.09f), Bark, euler: new Vector3(0f, 0f, -35f));
        Part(t, "Crown", PrimitiveMesh.Sphere, new Vector3(0f, 1.3f, 0f), new Vector3(1.15f, 1.0f, 1.15f), leaves, 0.12f);
        // The outer crowns take factors from 0.88 to 1.15 of the one leaf colour, so the balls
        // stay distinct where they overlap.
        Part(t, "CrownL", PrimitiveMesh.Sphere, new Vector3(-0.38f, 1.05f, 0.12f), new Vector3(0.72f, 0.64f, 0.72f), Shade(leaves, 0.88f), 0.12f);
        Part(t, "CrownR", PrimitiveMesh.Sphere, new Vector3(0.36f, 1.12f, -0.14f), new Vector3(0.76f, 0.68f, 0.76f), Shade(leaves, 1.08f), 0.12f);
        Part(t, "CrownTop", PrimitiveMesh.Sphere, new Vector3(0.08f, 1.72f, 0.05f), new Vector3(0.6f, 0.52f, 0.6f), Shade(leaves, 1.15f), 0.12f);
        // Outside the group, so the group's scale doesn't reach it and the sizes are multiplied by
        // hand: scale 2 gives 1.4 and 1.2.
        BlobShadow(parent, at, 0.7f * scale, 0.6f * scale);
        return t;
    }

    /// <summary>A conifer of stacked cones; with <paramref name="snow"/> each tier carries a white cap.</summary>
    public static Transform Pine(Transform parent, Vector3 at, float scale, Color needles, bool snow = false, float yaw = 0f)
    {
        var t = Group(parent, "Pine", at, yaw, scale);
        Part(t, "Trunk", PrimitiveMesh.Cylinder, new Vector3(0f, 0.25f, 0f), new Vector3(0.18f, 0.5f, 0.18f), DarkBark);
        // Tier widths from the bottom up; the loop takes its count from here, so another entry
        // adds a tier.
        float[] widths = { 1.2f, 0.95f, 0.68f };
        for (int i = 0; i < widths.Length; i++)
        {
            // Tiers sit at 0.75, 1.23 and 1.71. Each is 0.85 high but only 0.48 above the last, so
            // they overlap and no trunk shows between them. They also lighten upwards, from 0.9 to
            // 1.1.
            float y = 0.75f + i * 0.48f;
            Part(t, "Tier", PrimitiveMesh.Cone, new Vector3(0f, y, 0f), new Vector3(widths[i], 0.85f, widths[i]), Shade(needles, 0.9f + i * 0.1f), 0.1f);
            if (snow)
            {
                // The cap must lie just outside its tier or the needles would cover it. On the
                // lowest tier its rim is 0.744 wide where the tier is about 0.64, and its tip is
                // 0.005 higher.
                Part(t, "Snow", PrimitiveMesh.Cone, new Vector3(0f, y + 0.2f, 0f), new Vector3(widths[i] * 0.62f, 0.46f, widths[i] * 0.62f),
                    Rgb(246, 250, 255), 0.3f);
            }
        }
        BlobShadow(parent, at, 0.6f * scale, 0.55f * scale);
        return t;
    }

    public static Transform Bush(Transform parent, Vector3 at, float scale, Color leaves)
    {
        var t = Group(parent, "Bush", at, 0f, scale);
        // The balls reach 0.02 to 0.03 below the ground, so no gap shows beneath them.
        Part(t, "Ball", PrimitiveMesh.Sphere, new Vector3(0f, 0.22f, 0f), new Vector3(0.62f, 0.5f, 0.56f), leaves, 0.1f);
        Part(t, "BallL", PrimitiveMesh.Sphere, new Vector3(-0.28f, 0.15f, 0.05f), new Vector3(0.42f, 0.34f, 0.4f), Shade(leaves, 0.9f), 0.1f);
        Part(t, "BallR", PrimitiveMesh.Sphere, new Vector3(0.27f, 0.16f, -0.04f), new Vector3(0.44f, 0.36f, 0.4f), Shade(leaves, 1.1f), 0.1f);
        BlobShadow(parent, at, 0.5f * scale, 0.35f * scale, 0.16f);
        return t;
    }

    /// <summary>A few flowers on thin stems.</summary>
    public static Transform Flowers(Transform parent, Vector3 at, Color petals, int seed)
    {
        var t = Group(parent, "Flowers", at);
        // A generator of its own: the same seed gives the same flowers, and other random sequences
        // are left alone. Each flower uses three draws in order (x, z, height), so an added draw
        // changes the flowers after it.
        var rng = new Random(seed);
        for (int i = 0; i < 3; i++)
        {
            // Offsets fall within 0.25 of the centre on both axes.
            var p = new Vector3(((float)rng.NextDouble() - 0.5f) * 0.5f, 0f, ((float)rng.NextDouble() - 0.5f) * 0.5f);
            float h = 0.16f + (float)rng.NextDouble() * 0.1f;
            // Centred at half of h, so the foot is on the ground and the tip meets the bloom at h.
            Part(t, "Stem", PrimitiveMesh.Cylinder, p + new Vector3(0f, h * 0.5f, 0f), new Vector3(0.025f, h, 0.025f), Rgb(70, 140, 50));
            Part(t, "Bloom", PrimitiveMesh.Sphere, p + new Vector3(0f, h, 0f), new Vector3(0.11f, 0.08f, 0.11f), petals, 0.2f);
            // Its top is at h + 0.045 and the bloom's at h + 0.04, so only a sliver of yellow
            // shows; a thicker bloom would swallow it.
            Part(t, "Heart", PrimitiveMesh.Sphere, p + new Vector3(0f, h + 0.03f, 0f), new Vector3(0.04f, 0.03f, 0.04f), Rgb(255, 214, 64), 0.2f);
        }
        return t;
    }

    public static Transform GrassTuft(Transform parent, Vector3 at, Color blade)
    {
        var t = Group(parent, "Grass", at);
        Part(t, "Blade", PrimitiveMesh.Cone, new Vector3(0f, 0.12f, 0f), new Vector3(0.09f, 0.26f, 0.09f), blade);
        // Tilted towards +x, the side it stands on; the next blade does the same towards -x, so
        // the tuft fans out.
        Part(t, "Blade", PrimitiveMesh.Cone, new Vector3(0.07f, 0.09f, 0.03f), new Vector3(0.07f, 0.2f, 0.07f), Shade(blade, 1.1f), euler: new Vector3(0f, 0f, -18f));
        Part(t, "Blade", PrimitiveMesh.Cone, new Vector3(-0.06f, 0.08f, -0.02f), new Vector3(0.07f, 0.18f, 0.07f), Shade(blade, 0.9f), euler: new Vector3(0f, 0f, 20f));
        return t;
    }

    public static Transform Mushroom(Transform parent, Vector3 at, float scale)
    {
        var t = Group(parent, "Mushroom", at, 0f, scale);
        Part(t, "Stem", PrimitiveMesh.Cylinder, new Vector3(0f, 0.1f, 0f), new Vector3(0.09f, 0.2f, 0.09f), Rgb(240, 230, 210));
        Part(t, "Cap", PrimitiveMesh.Sphere, new Vector3(0f, 0.21f, 0f), new Vector3(0.26f, 0.14f, 0.26f), Rgb(206, 52, 40), 0.3f);
        // Centred almost exactly on the cap's surface, which is about 0.271 high at this offset.
        // Reshaping the cap means moving the dot.
        Part(t, "Dot", PrimitiveMesh.Sphere, new Vector3(0.05f, 0.27f, -0.04f), new Vector3(0.05f, 0.03f, 0.05f), Rgb(255, 250, 240));
        return t;
    }

    public static Transform Stump(Transform parent, Vector3 at, float scale)
    {
        var t = Group(parent, "Stump", at, 0f, scale);
        Part(t, "Wood", PrimitiveMesh.Cylinder, new Vector3(0f, 0.14f, 0f), new Vector3(0.42f, 0.28f, 0.42f), Bark);
        // Spans 0.28 to 0.29, resting on the wood's top at 0.28, so the two faces don't fight for
        // the same depth.
        Part(t, "Rings", PrimitiveMesh.Cylinder, new Vector3(0f, 0.285f, 0f), new Vector3(0.36f, 0.01f, 0.36f), Rgb(214, 172, 118));
        BlobShadow(parent, at, 0.3f * scale, 0.3f * scale, 0.16f);
        return t;
    }

    /// <summary>A heap of fallen leaves.</summary>
    public static Transform LeafPile(Transform parent, Vector3 at, float scale, Color leaves)
    {
        var t = Group(parent, "Leaves", at, 0f, scale);
        // Centred near the ground, so the lower part of the flattened ball is buried and a low
        // mound about 0.1 high shows.
        Part(t, "Heap", PrimitiveMesh.Sphere, new Vector3(0f, 0.02f, 0f), new Vector3(0.8f, 0.16f, 0.6f), leaves, 0.1f);
        Part(t, "Heap", PrimitiveMesh.Sphere, new Vector3(0.3f, 0.02f, 0.2f), new Vector3(0.45f, 0.12f, 0.4f), Shade(leaves, 1.15f), 0.1f);
        return t;
    }

    public static Transform Cactus(Transform parent, Vector3 at, float scale, float yaw = 0f)
    {
        var green = Rgb(92, 156, 84);
        var t = Group(parent, "Cactus", at, yaw, scale);
        Part(t, "Body", PrimitiveMesh.Capsule, new Vector3(0f, 0.6f, 0f), new Vector3(0.7f, 1.25f, 0.7f), green, 0.15f);
        // The quarter turn lays the capsule on its side, so its y size is the reach along x. It
        // joins the body to the upright piece that follows; move both together. The right arm is
        // built the same way, only lower.
        Part(t, "ArmL", PrimitiveMesh.Capsule, new Vector3(-0.3f, 0.62f, 0f), new Vector3(0.4f, 0.28f, 0.4f), green, 0.15f, new Vector3(0f, 0f, 90f));
        Part(t, "ArmLUp", PrimitiveMesh.Capsule, new Vector3(-0.42f, 0.78f, 0f), new Vector3(0.38f, 0.42f, 0.38f), Shade(green, 1.06f), 0.15f);
        Part(t, "ArmR", PrimitiveMesh.Capsule, new Vector3(0.28f, 0.45f, 0f), new Vector3(0.36f, 0.24f, 0.36f), green, 0.15f, new Vector3(0f, 0f, 90f));
        Part(t, "ArmRUp", PrimitiveMesh.Capsule, new Vector3(0.38f, 0.58f, 0f), new Vector3(0.34f, 0.36f, 0.34f), Shade(green, 0.94f), 0.15f);
        Part(t, "Bloom", PrimitiveMesh.Sphere, new Vector3(0f, 1.24f, 0f), new Vector3(0.14f, 0.1f, 0.14f), Rgb(246, 110, 150), 0.3f);
        BlobShadow(parent, at, 0.45f * scale, 0.3f * scale);
        return t;
    }

    /// <summary>A dry shrub of thin twigs.</summary>
    public static Transform DryShrub(Transform parent, Vector3 at, float scale)
    {
        var t = Group(parent, "DryShrub", at, 0f, scale);
        var twig = Rgb(150, 118, 78);
        for (int i = 0; i < 5; i++)
        {
            // Five twigs at 72 degrees make a full circle, so a new count needs a new step. All
            // share one centre and tilt 30 degrees, so they cross in the middle and spread at both
            // ends.
            float a = i * 72f;
            Part(t, "Twig", PrimitiveMesh.Cylinder, new Vector3(0f, 0.16f, 0f), new Vector3(0.03f, 0.34f, 0.03f), twig,
                euler: new Vector3(30f, a, 0f));
        }
        return t;
    }
}
