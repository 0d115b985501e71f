/*
 * Builds the weapon for a RangedWeapon value under a hand and returns the transform that marks
 * where shots start. Build makes a pivot in the hand and passes it to Bow, Crossbow, Wand or
 * Staff, which place their parts relative to it. Each of those ends by creating a ShotPoint bone,
 * and the magic weapons also hang a Glimmer effect on it. RangedModels stores the returned
 * transform in the unit's controller, so the point has to move along with the hand.
 */
using Mergefront.Content.Effects;
using Mergefront.Platform;

namespace Mergefront.Content.Models;

/// <summary>
/// The last value, GrandStaff, is built by the catch-all arm in Build, so a new value without its
/// own arm would also come out as that staff.
/// </summary>
internal enum RangedWeapon
{
    ShortBow = 0,
    Bow = 1,
    Longbow = 2,
    Crossbow = 3,
    Wand = 4,
    StormStaff = 5,
    ThunderStaff = 6,
    FlameBow = 7,
    CrystalBow = 8,
    GrandStaff = 9,
}

/// <summary>
/// Bows, crossbows and staves, held in the left hand. With the arm straight at the enemy (the shot pose)
/// the hand's +z points up and its -y forward, so bows and staves stand along +z and crossbows and wands
/// point along -y. Each returns its launch point, where projectiles leave.
/// </summary>
internal static class RangedWeapons
{
    public static Transform Build(Transform hand, RangedWeapon kind)
    {
        // With this pivot at the hand's origin, the coordinates below count from the grip, and the
        // whole weapon can be moved through one transform.
        var w = Shapes.Bone(hand, "Weapon", Vector3.Zero);
        return kind switch
        {
            RangedWeapon.ShortBow => Bow(w, 0.5f, Palette.Wood, Palette.Wood, null),
            RangedWeapon.Bow => Bow(w, 0.62f, Palette.Wood, Palette.DarkLeather, null),
            RangedWeapon.Longbow => Bow(w, 0.78f, Palette.DarkWood, Palette.Silver, null),
            RangedWeapon.Crossbow => Crossbow(w),
            RangedWeapon.Wand => Wand(w),
            RangedWeapon.StormStaff => Staff(w, 0.95f, Palette.DarkWood, Palette.Silver, Palette.StormGlow, 0.14f, prongs: 3),
            RangedWeapon.ThunderStaff => Staff(w, 1.05f, Palette.Navy, Palette.Silver, Palette.IceGlow, 0.17f, prongs: 4),
            RangedWeapon.FlameBow => Bow(w, 0.82f, Palette.Gold, Palette.Teal, Palette.FireGlow),
            RangedWeapon.CrystalBow => Bow(w, 0.88f, Palette.Glow(Palette.IceGlow, 0.7f) with { Gloss = 1f }, Palette.Silver, Palette.IceGlow),
            _ => Staff(w, 1.15f, Palette.DeepViolet, Palette.Gold, Palette.VioletGlow, 0.2f, prongs: 5),
        };
    }

    /// <summary>A recurved bow: the grip forward, the tips bent back towards the archer, the string between them.</summary>
    private static Transform Bow(Transform w, float length, Material limb, Material grip, Color? glow)
    {
        // Positive y points back to the archer, so back is how far the tips and the string lie
        // behind the grip. For the 0.5 bow the tips are at z -0.25 and 0.25, with the limbs
        // bending at about 0.14.
        float half = length * 0.5f, back = 0.09f;
        // Longer bows get slightly thicker limbs: 0.034 for a length of 0.5 and about 0.039 for
        // 0.88.
        float d = 0.028f + length * 0.012f;
        foreach (var side in new[] { -1f, 1f })
        {
            var mid = new Vector3(0, -0.01f, side * half * 0.55f);
            var tip = new Vector3(0, back, side * half);
            Shapes.Segment(w, "Limb", Vector3.Zero, mid, d, limb);
            Shapes.Segment(w, "LimbTip", mid, tip, d * 0.8f, limb);
            if (glow is { } g) Shapes.Sphere(w, "TipGlow", tip, new Vector3(0.05f, 0.05f, 0.05f), Palette.Glow(g, 1.4f));
        }
        Shapes.Cylinder(w, "Grip", Vector3.Zero, new Vector3(d * 1.5f, 0.09f, d * 1.5f), grip, new Vector3(90, 0, 0));
        var stringMat = glow is { } sg ? Palette.Glow(sg, 1.1f) : Palette.String;
        Shapes.Segment(w, "String", new Vector3(0, back, -half), new Vector3(0, back, half), 0.008f, stringMat);
        // The nocked arrow, lying on the grip and pointing at the enemy.
        Shapes.Segment(w, "NockedArrow", new Vector3(0, back, 0), new Vector3(0, -0.18f, 0), 0.012f, Palette.Wood);
        var head = glow is { } hg ? Palette.Glow(hg, 1.3f) : Palette.Iron;
        // Turned by 180 degrees about x, the cone's point faces -y, the way the arrow flies.
        Shapes.Cone(w, "NockedHead", new Vector3(0, -0.2f, 0), new Vector3(0.03f, 0.05f, 0.03f), head, new Vector3(180, 0, 0));
        // Lies on the nocked arrow's line, ahead of the grip but behind its head.
        return Shapes.Bone(w, "ShotPoint", new Vector3(0, -0.12f, 0));
    }

    private static Transform Crossbow(Transform w)
    {
        Shapes.Cube(w, "Stock", new Vector3(0, -0.1f, 0.0f), new Vector3(0.05f, 0.42f, 0.06f), Palette.DarkWood);
        Shapes.Cube(w, "Butt", new Vector3(0, 0.12f, -0.02f), new Vector3(0.06f, 0.1f, 0.09f), Palette.DarkWood);
        Shapes.Cube(w, "Rail", new Vector3(0, -0.16f, 0.035f), new Vector3(0.03f, 0.3f, 0.015f), Palette.Iron);
        foreach (var side in new[] { -1f, 1f })
        {
            // Each arm runs outwards and 0.05 back towards the archer. The string below uses the
            // same end points, so change both together.
            Shapes.Segment(w, "Prod", new Vector3(0, -0.3f, 0.02f), new Vector3(side * 0.2f, -0.25f, 0.02f), 0.03f, Palette.Steel);
        }
        Shapes.Segment(w, "String", new Vector3(-0.2f, -0.25f, 0.02f), new Vector3(0.2f, -0.25f, 0.02f), 0.008f, Palette.String);
        Shapes.Segment(w, "Bolt", new Vector3(0, -0.05f, 0.05f), new Vector3(0, -0.32f, 0.05f), 0.014f, Palette.Iron);
        Shapes.Cube(w, "Trigger", new Vector3(0, 0.03f, -0.04f), new Vector3(0.015f, 0.02f, 0.05f), Palette.Iron);
        // Has the same z as the loaded bolt, so shots leave in line with it, 0.04 ahead of its
        // front end at -0.32.
        return Shapes.Bone(w, "ShotPoint", new Vector3(0, -0.36f, 0.05f));
    }

    private static Transform Wand(Transform w)
    {
        Shapes.Segment(w, "WandRod", new Vector3(0, 0.06f, 0), new Vector3(0, -0.26f, 0), 0.03f, Palette.DarkWood);
        Shapes.Segment(w, "WandBand", new Vector3(0, -0.2f, 0), new Vector3(0, -0.23f, 0), 0.04f, Palette.Silver);
        var crystal = Palette.Glow(Palette.IceGlow, 1.3f);
        // This cone points forward, while the shorter one after it keeps its default direction and
        // points back to the hand, so together they form a gem with two tips.
        Shapes.Cone(w, "WandCrystal", new Vector3(0, -0.3f, 0), new Vector3(0.06f, 0.1f, 0.06f), crystal, new Vector3(180, 0, 0));
        Shapes.Cone(w, "WandCrystalBase", new Vector3(0, -0.25f, 0), new Vector3(0.06f, 0.04f, 0.06f), crystal);
        var tip = Shapes.Bone(w, "ShotPoint", new Vector3(0, -0.34f, 0));
        Glimmer(tip, Palette.IceGlow, 0.05f);
        return tip;
    }

    /// <summary>A staff standing along +z with a glowing orb held by prongs at the top.</summary>
    private static Transform Staff(Transform w, float length, Material wood, Material metal, Color glow, float orb, int prongs)
    {
        // The hand holds the staff a little below its middle: 55 percent is above the grip and 45
        // percent below. A length of 0.95 runs from -0.4275 to 0.5225.
        float top = length * 0.55f, bottom = -length * 0.45f;
        Shapes.RodZ(w, "StaffShaft", bottom, top, 0.04f, wood);
        Shapes.RodZ(w, "StaffFerrule", bottom - 0.01f, bottom + 0.04f, 0.05f, metal);
        Shapes.RodZ(w, "StaffCollar", top - 0.03f, top + 0.02f, 0.07f, metal);
        // The orb's size is its diameter, so its underside lies 0.1 times orb above the shaft's
        // top. The collar reaches 0.02 above that top, which closes the gap for orbs up to 0.2; a
        // larger one would float free unless the collar grows too.
        float orbZ = top + orb * 0.6f;
        for (int i = 0; i < prongs; i++)
        {
            // Spaces the prongs evenly around the full circle, 120 degrees apart for three. Their
            // circle has a radius of 0.55 times orb, just outside the orb's own 0.5, so they stand
            // around it.
            float a = i * MathF.PI * 2f / prongs;
            var at = new Vector3(MathF.Cos(a) * orb * 0.55f, MathF.Sin(a) * orb * 0.55f, top + orb * 0.4f);
            Shapes.Cone(w, "Prong", at, new Vector3(0.025f, orb * 1.1f, 0.025f), metal, new Vector3(90, 0, 0));
        }
        Shapes.Sphere(w, "Orb", new Vector3(0, 0, orbZ), new Vector3(orb, orb, orb), Palette.Glow(glow, 1.5f));
        Shapes.Sphere(w, "OrbHalo", new Vector3(0, 0, orbZ), new Vector3(orb * 1.6f, orb * 1.6f, orb * 1.6f), Palette.Glow(glow, 0.8f).WithAlpha(0.3f) with { Unlit = true });
        var tip = Shapes.Bone(w, "ShotPoint", new Vector3(0, 0, orbZ));
        // The motes start within 0.6 times orb of the centre, slightly beyond the orb's surface,
        // so some appear outside it.
        Glimmer(tip, glow, orb * 0.6f);
        return tip;
    }

    /// <summary>A few motes of light hovering around a glowing tip.</summary>
    private static void Glimmer(Transform at, Color glow, float radius)
    {
        ParticleKit.Add(at, "Glimmer", Vector3.Zero, ps =>
        {
            ps.Looping = true;
            ps.RateOverTime = 12f;
            ps.Shape = ParticleShape.Sphere;
            ps.ShapeRadius = radius;
            ps.StartSpeed = new FloatRange(0.05f, 0.2f);
            ps.StartLifetime = new FloatRange(0.3f, 0.6f);
            ps.StartSize = new FloatRange(0.04f, 0.08f);
            ps.ColorOverLifetime = ParticleKit.Fade(Color.Lerp(glow, Color.White, 0.4f), glow, 0.2f);
            ps.SizeOverLifetime = ParticleKit.Shrink();
            ps.Softness = 0.5f;
            // 12 motes a second living at most 0.6 seconds make about 7 at once, well under this
            // cap.
            ps.MaxParticles = 20;
        });
    }
}
