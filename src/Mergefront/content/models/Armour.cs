using Mergefront.Platform;

namespace Mergefront.Content.Models;

/// <summary>Body armour, shoulder pads and capes, fitted to a <see cref="HumanoidRig"/>.</summary>
internal static class Armour
{
    /// <summary>A breastplate over the chest and belly, with an optional trim band.</summary>
    public static void ChestPlate(HumanoidRig rig, Material plate, Material? trim = null)
    {
        float h = rig.H;
        Shapes.Cube(rig.Torso, "Breastplate", new Vector3(0, 0.175f * h, 0.004f * h), new Vector3(rig.ChestW * 1.07f, 0.19f * h, rig.ChestD * 1.12f), plate);
        Shapes.Sphere(rig.Torso, "BellyPlate", new Vector3(0, 0.1f * h, 0.02f * h), new Vector3(rig.ChestW * 0.98f, 0.15f * h, rig.ChestD * 1.12f), plate);
        if (trim is { } t)
        {
            Shapes.Cube(rig.Torso, "PlateTrim", new Vector3(0, 0.26f * h, 0.01f * h), new Vector3(rig.ChestW * 1.1f, 0.025f * h, rig.ChestD * 1.16f), t);
            Shapes.Cube(rig.Torso, "PlateRidge", new Vector3(0, 0.17f * h, rig.ChestD * 0.57f), new Vector3(0.025f * h, 0.17f * h, 0.02f * h), t);
        }
    }

    /// <summary>A leather jerkin: a front panel and a strap across the chest.</summary>
    public static void Vest(HumanoidRig rig, Material leather, Material strap)
    {
        float h = rig.H;
        Shapes.Cube(rig.Torso, "Vest", new Vector3(0, 0.16f * h, 0.006f * h), new Vector3(rig.ChestW * 1.04f, 0.17f * h, rig.ChestD * 1.08f), leather);
        Shapes.Cube(rig.Torso, "Strap", new Vector3(0, 0.17f * h, rig.ChestD * 0.56f), new Vector3(0.035f * h, 0.26f * h, 0.015f * h), strap, new Vector3(0, 0, 38));
    }

    /// <summary>Rounded pads on both shoulders, bigger with <paramref name="size"/>; an optional spike or rim.</summary>
    public static void ShoulderPads(HumanoidRig rig, Material pad, float size = 1f, Material? rim = null, bool spikes = false)
    {
        foreach (var (arm, side) in new[] { (rig.ArmR, 1f), (rig.ArmL, -1f) })
        {
            float d = rig.ArmD * 2.1f * size;
            Shapes.Sphere(arm, "Pad", new Vector3(0.01f * side, 0.02f * rig.H, 0), new Vector3(d, d * 0.62f, d * 1.05f), pad);
            if (rim is { } r)
            {
                Shapes.Cylinder(arm, "PadRim", new Vector3(0.01f * side, 0.0f, 0), new Vector3(d * 1.02f, 0.018f * rig.H, d * 1.05f), r);
            }
            if (spikes)
            {
                Shapes.Cone(arm, "PadSpike", new Vector3(0.03f * side, 0.06f * rig.H * size, 0), new Vector3(0.05f * rig.H, 0.1f * rig.H * size, 0.05f * rig.H), rim ?? pad, new Vector3(0, 0, -30 * side));
            }
        }
    }

    /// <summary>Arm guards over the upper arms.</summary>
    public static void Bracers(HumanoidRig rig, Material m)
    {
        foreach (var hand in new[] { rig.HandR, rig.HandL })
        {
            Shapes.Cylinder(hand, "Bracer", new Vector3(0, 0.06f * rig.H, 0), new Vector3(rig.ArmD * 1.25f, 0.08f * rig.H, rig.ArmD * 1.25f), m);
        }
    }

    /// <summary>Greaves over the shins.</summary>
    public static void Greaves(HumanoidRig rig, Material m)
    {
        float d = 0.11f * rig.H * MathF.Sqrt(rig.Shape.Bulk);
        foreach (var leg in new[] { rig.LegL, rig.LegR })
        {
            Shapes.Cylinder(leg, "Greave", new Vector3(0, -rig.HipY * 0.68f, 0.005f), new Vector3(d * 1.12f, rig.HipY * 0.38f, d * 1.12f), m);
            Shapes.Sphere(leg, "Knee", new Vector3(0, -rig.HipY * 0.48f, d * 0.35f), new Vector3(d * 0.8f, d * 0.7f, d * 0.6f), m);
        }
    }

    /// <summary>
    /// A cape from the shoulders down the back; it sways on the "Cape" bone. A trim colour adds a hem and an
    /// emblem on the outside, which is the side the player sees behind their own units.
    /// </summary>
    public static void Cape(HumanoidRig rig, Material cloth, float length = 0.55f, Material? trim = null)
    {
        float h = rig.H, len = length * h, w = rig.ChestW * 1.15f;
        var panel = Shapes.Bone(rig.Cape, "CapePanel", Vector3.Zero, new Vector3(6, 0, 0));
        Shapes.Cube(panel, "CapeCloth", new Vector3(0, -len * 0.5f, -0.02f * h), new Vector3(w, len, 0.022f * h), cloth);
        Shapes.Cube(panel, "CapeFlare", new Vector3(0, -len * 0.85f, -0.022f * h), new Vector3(w * 1.12f, len * 0.3f, 0.02f * h), cloth);
        if (trim is { } t)
        {
            Shapes.Cube(panel, "CapeHem", new Vector3(0, -len + 0.02f * h, -0.034f * h), new Vector3(w * 1.13f, 0.04f * h, 0.01f * h), t);
            Shapes.Cube(panel, "CapeEmblem", new Vector3(0, -len * 0.4f, -0.034f * h), new Vector3(0.1f * h, 0.1f * h, 0.01f * h), t, new Vector3(0, 0, 45));
        }
        Shapes.Cylinder(rig.Cape, "CapeCollar", new Vector3(0, 0, 0.01f * h), new Vector3(w * 0.9f, 0.03f * h, 0.07f * h), cloth, new Vector3(0, 0, 90));
    }

    /// <summary>A long robe from the waist to the ankles (mages).</summary>
    public static void Robe(HumanoidRig rig, Material cloth, Material? hem = null)
    {
        float h = rig.H;
        float top = 0.05f * h, bottom = -rig.HipY + 0.05f * h, len = top - bottom;
        Shapes.Cone(rig.Hips, "Robe", new Vector3(0, (top + bottom) * 0.5f + len * 0.12f, 0), new Vector3(rig.ChestW * 1.55f, len * 1.25f, rig.ChestD * 1.9f), cloth);
        if (hem is { } m)
        {
            Shapes.Cylinder(rig.Hips, "RobeHem", new Vector3(0, bottom + 0.015f * h, 0), new Vector3(rig.ChestW * 1.2f, 0.03f * h, rig.ChestD * 1.5f), m);
        }
    }

    /// <summary>A quiver of arrows across the back.</summary>
    public static void Quiver(HumanoidRig rig, Material body, Material fletching)
    {
        float h = rig.H;
        var q = Shapes.Bone(rig.Torso, "Quiver", new Vector3(0.04f * h, 0.2f * h, -rig.ChestD * 0.62f), new Vector3(-12, 0, -28));
        Shapes.Cylinder(q, "QuiverBody", Vector3.Zero, new Vector3(0.09f * h, 0.3f * h, 0.09f * h), body);
        for (int i = 0; i < 3; i++)
        {
            float x = (i - 1) * 0.025f * h;
            Shapes.Cylinder(q, "Shaft", new Vector3(x, 0.18f * h, 0), new Vector3(0.012f * h, 0.08f * h, 0.012f * h), Palette.Wood);
            Shapes.Cube(q, "Feather", new Vector3(x, 0.22f * h, 0), new Vector3(0.008f * h, 0.05f * h, 0.03f * h), fletching);
        }
    }
}
