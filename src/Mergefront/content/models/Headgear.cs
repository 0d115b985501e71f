/*
 * Dresses a rig's head by adding primitive shapes to its head bone. Each method reads the head
 * size once and writes offsets and sizes as multiples of it, so a piece grows with the head; y
 * runs up from the bone's origin and z runs forward to the face. The methods share no state and do
 * not look at what is already worn, so the caller must choose pieces that go together, such as a
 * helmet with horns or a plume. Hood also hangs parts on the torso.
 */
using Mergefront.Platform;

namespace Mergefront.Content.Models;

/// <summary>Helmets, plumes, hoods and hats, fitted to the head of a <see cref="HumanoidRig"/>.</summary>
internal static class Headgear
{
    /// <summary>
    /// A flattened sphere from 0.28 to 1.0 head sizes up, with a band slightly wider than the cap
    /// so that it shows outside it. The band is dark leather whatever material the cap has.
    /// </summary>
    public static void LeatherCap(HumanoidRig rig, Material m)
    {
        float d = rig.HeadD;
        Shapes.Sphere(rig.Head, "Cap", new Vector3(0, d * 0.64f, -d * 0.02f), new Vector3(d * 1.08f, d * 0.72f, d * 1.06f), m);
        Shapes.Cylinder(rig.Head, "CapBand", new Vector3(0, d * 0.6f, -d * 0.02f), new Vector3(d * 1.1f, d * 0.07f, d * 1.08f), Palette.DarkLeather);
    }

    /// <summary>An open helmet with a wide brim.</summary>
    public static void Kettle(HumanoidRig rig, Material m)
    {
        float d = rig.HeadD;
        Shapes.Sphere(rig.Head, "Kettle", new Vector3(0, d * 0.68f, 0), new Vector3(d * 1.1f, d * 0.8f, d * 1.1f), m);
        // Sits near the bowl's widest point and stands out about 0.22 head sizes all round, half
        // of 1.55 minus 1.1.
        Shapes.Cylinder(rig.Head, "Brim", new Vector3(0, d * 0.66f, 0), new Vector3(d * 1.55f, d * 0.05f, d * 1.55f), m);
    }

    /// <summary>A rounded helmet with a nose guard and cheek plates.</summary>
    public static void NoseHelm(HumanoidRig rig, Material m, Material? trim = null)
    {
        float d = rig.HeadD;
        Shapes.Sphere(rig.Head, "Helm", new Vector3(0, d * 0.62f, -d * 0.02f), new Vector3(d * 1.12f, d * 0.9f, d * 1.1f), m);
        // Reaches forward to 0.55 head sizes, past the helm's foremost 0.53, so the guard stays
        // visible. Without a trim it takes the helm's own material and the band below is left out.
        Shapes.Cube(rig.Head, "NoseGuard", new Vector3(0, d * 0.5f, d * 0.52f), new Vector3(d * 0.08f, d * 0.38f, d * 0.06f), trim ?? m);
        Shapes.Cube(rig.Head, "CheekL", new Vector3(-d * 0.42f, d * 0.38f, d * 0.2f), new Vector3(d * 0.1f, d * 0.32f, d * 0.3f), m);
        Shapes.Cube(rig.Head, "CheekR", new Vector3(d * 0.42f, d * 0.38f, d * 0.2f), new Vector3(d * 0.1f, d * 0.32f, d * 0.3f), m);
        if (trim is { } t) Shapes.Cylinder(rig.Head, "HelmBand", new Vector3(0, d * 0.68f, -d * 0.02f), new Vector3(d * 1.14f, d * 0.06f, d * 1.12f), t);
    }

    /// <summary>
    /// Adds two cones a side, mirrored by the sign of side. The lower one leans 55 degrees outward
    /// and the tip only 15, so together they read as a horn curving upwards.
    /// </summary>
    public static void Horns(HumanoidRig rig, Material m)
    {
        float d = rig.HeadD;
        foreach (var side in new[] { -1f, 1f })
        {
            Shapes.Cone(rig.Head, "Horn", new Vector3(side * d * 0.6f, d * 0.85f, 0), new Vector3(d * 0.18f, d * 0.5f, d * 0.18f), m, new Vector3(0, 0, -55 * side));
            Shapes.Cone(rig.Head, "HornTip", new Vector3(side * d * 0.8f, d * 1.08f, 0), new Vector3(d * 0.1f, d * 0.3f, d * 0.1f), m, new Vector3(0, 0, -15 * side));
        }
    }

    /// <summary>A closed great helm with a dark eye slit.</summary>
    public static void GreatHelm(HumanoidRig rig, Material m, Material? trim = null)
    {
        float d = rig.HeadD;
        Shapes.Cylinder(rig.Head, "GreatHelm", new Vector3(0, d * 0.5f, 0), new Vector3(d * 1.12f, d * 0.95f, d * 1.12f), m);
        // Centred almost on the cylinder's upper end, at 0.975, so only the top half of the sphere
        // shows, as a dome.
        Shapes.Sphere(rig.Head, "HelmTop", new Vector3(0, d * 0.97f, 0), new Vector3(d * 1.12f, d * 0.42f, d * 1.12f), m);
        Shapes.Cube(rig.Head, "Visor", new Vector3(0, d * 0.55f, d * 0.55f), new Vector3(d * 0.78f, d * 0.09f, d * 0.04f), new Material(new Color(0.05f, 0.05f, 0.07f), 0.2f));
        if (trim is { } t)
        {
            // Its front lies at 0.58 head sizes and the visor's at 0.57, so the bar passes in
            // front of the dark slit instead of sinking into it.
            Shapes.Cube(rig.Head, "HelmCross", new Vector3(0, d * 0.5f, d * 0.565f), new Vector3(d * 0.09f, d * 0.8f, d * 0.03f), t);
            Shapes.Cylinder(rig.Head, "HelmRim", new Vector3(0, d * 0.06f, 0), new Vector3(d * 1.16f, d * 0.07f, d * 1.16f), t);
        }
    }

    /// <summary>A crest of feathers from the top of the helmet down the back.</summary>
    public static void Plume(HumanoidRig rig, Material m, float size = 1f)
    {
        float d = rig.HeadD;
        for (int i = 0; i < 4; i++)
        {
            // Runs from 0 at the crown to 1 at the back: 0, 1/3, 2/3, 1. Changing the number of
            // feathers means changing this divisor as well.
            float a = i / 3f;
            float s = d * (0.32f - 0.05f * i) * size;
            // The drop grows with the square of a, which bends the crest: at size 1 the heights
            // are 1.24, 1.19, 1.04 and 0.79 head sizes while the steps back stay even. A larger
            // size lifts the first feather by about as much as its radius grows, so its foot stays
            // near the top of the helmet.
            var pos = new Vector3(0, d * (1.12f + 0.12f * size - a * a * 0.45f * size), -d * (0.05f + a * 0.5f * size));
            Shapes.Sphere(rig.Head, "Plume", pos, new Vector3(s * 0.55f, s, s * 1.3f), m);
        }
    }

    /// <summary>A crown of gold points with glowing gems.</summary>
    public static void Crown(HumanoidRig rig, Material gold, Color gem)
    {
        float d = rig.HeadD;
        Shapes.Cylinder(rig.Head, "CrownBand", new Vector3(0, d * 1.08f, 0), new Vector3(d * 0.9f, d * 0.12f, d * 0.9f), gold);
        for (int i = 0; i < 6; i++)
        {
            // Steps of 60 degrees, starting at the front, where the sine is 0 and the cosine 1.
            // The circle of 0.42 lies inside the band's radius of 0.45, so the points stand on the
            // band.
            float a = i * MathF.PI / 3f;
            var at = new Vector3(MathF.Sin(a) * d * 0.42f, d * 1.2f, MathF.Cos(a) * d * 0.42f);
            Shapes.Cone(rig.Head, "CrownPoint", at, new Vector3(d * 0.12f, d * 0.2f, d * 0.12f), gold);
        }
        Shapes.Sphere(rig.Head, "CrownGem", new Vector3(0, d * 1.1f, d * 0.46f), new Vector3(d * 0.13f, d * 0.13f, d * 0.08f), Palette.Glow(gem, 1.2f));
    }

    /// <summary>Swept wings on both sides of the helmet.</summary>
    public static void Wings(HumanoidRig rig, Material m)
    {
        float d = rig.HeadD;
        foreach (var side in new[] { -1f, 1f })
        {
            for (int i = 0; i < 3; i++)
            {
                // Each higher feather sits further out and further back; the next line makes it
                // taller, shorter from front to back and more steeply tilted, which gives the
                // swept look. side mirrors the position and the roll, but not the pitch.
                var at = new Vector3(side * d * (0.6f + 0.05f * i), d * (0.75f + 0.14f * i), -d * (0.05f + 0.12f * i));
                Shapes.Cube(rig.Head, "Wing", at, new Vector3(d * 0.05f, d * (0.18f + 0.04f * i), d * (0.55f - 0.1f * i)), m, new Vector3(-35 - 10 * i, 0, -15 * side));
            }
        }
    }

    /// <summary>A hood pulled over the head, the face showing at the front, with a point at the back.</summary>
    public static void Hood(HumanoidRig rig, Material m, Material? trim = null)
    {
        float d = rig.HeadD;
        // Moved back by 0.13, so the front ends at 0.42 head sizes instead of 0.55; that is what
        // leaves the face open.
        Shapes.Sphere(rig.Head, "Hood", new Vector3(0, d * 0.58f, -d * 0.13f), new Vector3(d * 1.16f, d * 1.1f, d * 1.1f), m);
        Shapes.Cone(rig.Head, "HoodPoint", new Vector3(0, d * 0.9f, -d * 0.55f), new Vector3(d * 0.35f, d * 0.45f, d * 0.35f), m, new Vector3(-115, 0, 0));
        // Belongs to the torso bone, so it stays on the shoulders when the head turns, and is
        // sized by chest and body height instead of the head.
        Shapes.Cylinder(rig.Torso, "Mantle", new Vector3(0, rig.NeckY - 0.02f * rig.H, -0.01f * rig.H), new Vector3(rig.ChestW * 0.95f, 0.05f * rig.H, rig.ChestD * 1.15f), m);
        if (trim is { } t)
        {
            Shapes.Cylinder(rig.Head, "HoodBand", new Vector3(0, d * 0.92f, -d * 0.1f), new Vector3(d * 1.0f, d * 0.05f, d * 1.0f), t);
            Shapes.Cylinder(rig.Torso, "MantleTrim", new Vector3(0, rig.NeckY - 0.045f * rig.H, -0.01f * rig.H), new Vector3(rig.ChestW * 1.0f, 0.015f * rig.H, rig.ChestD * 1.2f), t);
        }
    }

    /// <summary>A tall pointed hat with a brim, bending back at the tip.</summary>
    public static void WizardHat(HumanoidRig rig, Material m, Material band, float height = 1f)
    {
        float d = rig.HeadD;
        Shapes.Cylinder(rig.Head, "HatBrim", new Vector3(0, d * 0.78f, 0), new Vector3(d * 1.7f, d * 0.05f, d * 1.7f), m);
        Shapes.Cylinder(rig.Head, "HatBand", new Vector3(0, d * 0.86f, 0), new Vector3(d * 0.92f, d * 0.1f, d * 0.92f), band);
        // The centre rises by half the cone's length, so the base stays at 0.8, on the brim, for
        // any height: it spans 0.8 to 1.6 at height 1, and 0.8 to 2.0 at 1.5. The tip follows the
        // same height and overlaps the cone's end, leaving no gap at the bend.
        Shapes.Cone(rig.Head, "HatCone", new Vector3(0, d * (0.8f + 0.4f * height), 0), new Vector3(d * 0.9f, d * 0.8f * height, d * 0.9f), m);
        Shapes.Cone(rig.Head, "HatTip", new Vector3(0, d * (0.8f + 0.9f * height), -d * 0.12f), new Vector3(d * 0.35f, d * 0.4f * height, d * 0.35f), m, new Vector3(-35, 0, 0));
    }

    /// <summary>A thin band around the brow with a gem at the front.</summary>
    public static void Circlet(HumanoidRig rig, Material metal, Color gem)
    {
        float d = rig.HeadD;
        Shapes.Cylinder(rig.Head, "Circlet", new Vector3(0, d * 0.72f, 0), new Vector3(d * 1.12f, d * 0.05f, d * 1.12f), metal);
        // Centred just inside the band's radius of 0.56, so the gem looks set into the metal with
        // its front standing out.
        Shapes.Sphere(rig.Head, "CircletGem", new Vector3(0, d * 0.73f, d * 0.55f), new Vector3(d * 0.12f, d * 0.12f, d * 0.07f), Palette.Glow(gem, 1.2f));
    }
}
