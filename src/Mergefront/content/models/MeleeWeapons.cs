/*
 * Assembles melee weapons and shields from primitive meshes under a hand bone. Each Build method
 * makes one holder bone, scales it by the requested size and lets the chosen kind add its parts in
 * unscaled local units. Weapon parts are laid out along z from the grip at the origin, while
 * shield parts are stacked along z from back to front. MeleeWeapons returns its holder so the
 * caller can register it as a weapon root; Shields returns nothing.
 */
using Mergefront.Content.Effects;
using Mergefront.Platform;

namespace Mergefront.Content.Models;

/// <summary>
/// Selects the branch in MeleeWeapons.Build. A new kind needs its own case there, because the
/// default branch draws the crystal blade.
/// </summary>
internal enum MeleeWeapon
{
    Club = 0,
    ShortSword = 1,
    Sword = 2,
    BigSword = 3,
    Axe = 4,
    Halberd = 5,
    WarHammer = 6,
    FlameSword = 7,
    CrystalBlade = 8,
}

/// <summary>
/// Melee weapons, held in the right hand. The blade points along the hand's +z (forward while the arm
/// hangs), and an edge faces the hand's -y, the way the chop swings.
/// </summary>
internal static class MeleeWeapons
{
    /// <summary>
    /// Expects a hand bone whose parent arm is already placed. The returned holder carries the
    /// whole weapon, so moving, scaling or hiding it affects every part.
    /// </summary>
    public static Transform Build(Transform hand, MeleeWeapon kind, float size)
    {
        // The turn of -10 degrees about x lifts the far end of the weapon slightly above the
        // hand's forward axis.
        var w = Shapes.Bone(hand, "Weapon", Vector3.Zero, new Vector3(-10, 0, 0));
        w.LocalScale = new Vector3(size, size, size);
        switch (kind)
        {
            case MeleeWeapon.Club: Club(w); break;
            // Only this sword passes no pommel.
            case MeleeWeapon.ShortSword: Blade(w, 0.3f, 0.06f, Palette.Iron, Palette.Iron, Palette.DarkLeather, null); break;
            case MeleeWeapon.Sword: Blade(w, 0.42f, 0.07f, Palette.Steel, Palette.Iron, Palette.DarkLeather, Palette.Iron); break;
            case MeleeWeapon.BigSword: Blade(w, 0.6f, 0.1f, Palette.Steel, Palette.Gold, Palette.Red, Palette.Gold); break;
            case MeleeWeapon.Axe: Axe(w); break;
            case MeleeWeapon.Halberd: Halberd(w); break;
            case MeleeWeapon.WarHammer: Hammer(w); break;
            case MeleeWeapon.FlameSword: FlameSword(w); break;
            default: CrystalBlade(w); break;
        }
        return w;
    }

    private static void Club(Transform w)
    {
        Shapes.RodZ(w, "Handle", -0.05f, 0.2f, 0.05f, Palette.Wood);
        // The scale assigned after the call decides the size of the club's head, so change that to
        // resize it.
        Shapes.Segment(w, "Head", new Vector3(0, 0, 0.16f), new Vector3(0, 0, 0.42f), 0.11f, Palette.Wood, PrimitiveMesh.Capsule)
            .Transform.LocalScale = new Vector3(0.22f, 0.28f, 0.22f);
        // Cones point along +y until turned. The three nubs point to +x, +y and -y, so studs show
        // from several sides.
        Shapes.Cone(w, "Nub", new Vector3(0.05f, 0, 0.3f), new Vector3(0.04f, 0.06f, 0.04f), Palette.DarkWood, new Vector3(0, 0, -90));
        Shapes.Cone(w, "Nub", new Vector3(-0.02f, 0.05f, 0.36f), new Vector3(0.04f, 0.06f, 0.04f), Palette.DarkWood);
        Shapes.Cone(w, "Nub", new Vector3(0, -0.05f, 0.25f), new Vector3(0.04f, 0.06f, 0.04f), Palette.DarkWood, new Vector3(180, 0, 0));
    }

    /// <summary>A straight blade with a guard, a grip and an optional pommel.</summary>
    private static void Blade(Transform w, float length, float width, Material blade, Material guard, Material grip, Material? pommel)
    {
        // Longer blades get longer grips: 0.116 for length 0.3 and 0.152 for length 0.6. The grip
        // runs back from the hand, towards negative z.
        float gripLen = 0.08f + length * 0.12f;
        Shapes.RodZ(w, "Grip", -gripLen, 0.02f, 0.035f, grip);
        if (pommel is { } p) Shapes.Sphere(w, "Pommel", new Vector3(0, 0, -gripLen - 0.015f), new Vector3(0.05f, 0.05f, 0.05f), p);
        Shapes.Cube(w, "Guard", new Vector3(0, 0, 0.03f), new Vector3(width * 2.6f, 0.035f, 0.035f), guard);
        // Centred half a length past 0.045, so the blade starts there, inside the guard. With
        // length 0.42 it runs from 0.045 to 0.465.
        Shapes.Cube(w, "Blade", new Vector3(0, 0, 0.045f + length * 0.5f), new Vector3(width, 0.016f, length), blade);
        // Thicker than the blade, 0.02 against 0.016, so the dark groove shows on both flat sides
        // instead of being buried.
        Shapes.Cube(w, "Fuller", new Vector3(0, 0, 0.05f + length * 0.42f), new Vector3(width * 0.25f, 0.02f, length * 0.75f), Palette.DarkSteel);
        // Turned 90 degrees about x to point along +z, so the y size is its length. Shifting it by
        // half that length puts its base on the end of the blade: for width 0.07 the tip reaches
        // from 0.465 to 0.528.
        Shapes.Cone(w, "Tip", new Vector3(0, 0, 0.045f + length + width * 0.45f), new Vector3(width, width * 0.9f, 0.016f), blade, new Vector3(90, 0, 0));
    }

    /// <summary>
    /// The cutting side is built towards -y, the way the chop swings, and the spike on the opposite
    /// side. A part moved to the other sign would strike with the wrong side.
    /// </summary>
    private static void Axe(Transform w)
    {
        Shapes.RodZ(w, "Haft", -0.12f, 0.58f, 0.045f, Palette.DarkWood);
        Shapes.RodZ(w, "Wrap", -0.1f, 0.04f, 0.05f, Palette.Leather);
        var steel = Palette.Steel;
        Shapes.Cube(w, "AxeHead", new Vector3(0, -0.04f, 0.5f), new Vector3(0.045f, 0.1f, 0.09f), Palette.Iron);
        Shapes.Cube(w, "AxeCheek", new Vector3(0, -0.1f, 0.5f), new Vector3(0.03f, 0.08f, 0.14f), steel);
        // A crescent edge: a flat steel disc standing in the plane of the swing.
        Shapes.Cylinder(w, "AxeBlade", new Vector3(0, -0.16f, 0.5f), new Vector3(0.26f, 0.022f, 0.26f), steel, new Vector3(0, 0, 90));
        // Smaller than the steel disc but set 0.01 lower, so both end at y = -0.29. Being thicker,
        // it shows as a bright edge on both faces.
        Shapes.Cylinder(w, "AxeEdge", new Vector3(0, -0.17f, 0.5f), new Vector3(0.24f, 0.028f, 0.24f), Palette.Silver, new Vector3(0, 0, 90));
        Shapes.Cone(w, "BackSpike", new Vector3(0, 0.05f, 0.5f), new Vector3(0.05f, 0.1f, 0.05f), Palette.Iron);
        // Centred at 0.62 with length 0.08, so it begins at 0.58, exactly where the haft ends.
        Shapes.Cone(w, "TopSpike", new Vector3(0, 0, 0.62f), new Vector3(0.04f, 0.08f, 0.04f), steel, new Vector3(90, 0, 0));
    }

    /// <summary>
    /// The longest of the weapons. The pole also reaches 0.35 behind the hand, and the upper ring
    /// ends at 0.68, where the blade begins.
    /// </summary>
    private static void Halberd(Transform w)
    {
        Shapes.RodZ(w, "Pole", -0.35f, 0.9f, 0.04f, Palette.DarkWood);
        Shapes.RodZ(w, "PoleRing", 0.64f, 0.68f, 0.055f, Palette.Gold);
        Shapes.RodZ(w, "PoleRing", -0.05f, 0.02f, 0.05f, Palette.Gold);
        Shapes.Cube(w, "HalberdBlade", new Vector3(0, -0.1f, 0.78f), new Vector3(0.022f, 0.16f, 0.2f), Palette.Steel);
        Shapes.Cylinder(w, "HalberdEdge", new Vector3(0, -0.18f, 0.78f), new Vector3(0.2f, 0.023f, 0.1f), Palette.Steel, new Vector3(0, 90, 90));
        Shapes.Cone(w, "HalberdHook", new Vector3(0, 0.07f, 0.78f), new Vector3(0.05f, 0.12f, 0.03f), Palette.Steel, new Vector3(-20, 0, 0));
        // Half its length of 0.2 lies on each side of z = 1.0, so it continues the pole from 0.9
        // to 1.1.
        Shapes.Cone(w, "SpearTip", new Vector3(0, 0, 1.0f), new Vector3(0.06f, 0.2f, 0.03f), Palette.Steel, new Vector3(90, 0, 0));
        Shapes.Cone(w, "Tassel", new Vector3(0, -0.03f, 0.63f), new Vector3(0.06f, 0.1f, 0.06f), Palette.Red, new Vector3(180, 0, 0));
    }

    private static void Hammer(Transform w)
    {
        Shapes.RodZ(w, "Haft", -0.15f, 0.6f, 0.05f, Palette.DarkWood);
        Shapes.RodZ(w, "HaftBand", 0.2f, 0.24f, 0.058f, Palette.Gold);
        // Longest along y, so the striking faces look towards the swing and away from it.
        Shapes.Cube(w, "HammerHead", new Vector3(0, 0, 0.62f), new Vector3(0.16f, 0.26f, 0.16f), Palette.Steel);
        // The bands are 0.01 wider than the head, which lets the gold stand out from the steel
        // rather than share its surface.
        Shapes.Cube(w, "HammerBandA", new Vector3(0, 0.1f, 0.62f), new Vector3(0.17f, 0.035f, 0.17f), Palette.Gold);
        Shapes.Cube(w, "HammerBandB", new Vector3(0, -0.1f, 0.62f), new Vector3(0.17f, 0.035f, 0.17f), Palette.Gold);
        Shapes.Cube(w, "HammerRune", new Vector3(0.085f, 0, 0.62f), new Vector3(0.01f, 0.08f, 0.08f), Palette.Glow(Palette.GoldGlow, 1.3f), new Vector3(0, 0, 45));
        Shapes.Cube(w, "HammerRune", new Vector3(-0.085f, 0, 0.62f), new Vector3(0.01f, 0.08f, 0.08f), Palette.Glow(Palette.GoldGlow, 1.3f), new Vector3(0, 0, 45));
    }

    private static void FlameSword(Transform w)
    {
        Shapes.RodZ(w, "Grip", -0.14f, 0.02f, 0.04f, Palette.Maroon);
        Shapes.Sphere(w, "Pommel", new Vector3(0, 0, -0.16f), new Vector3(0.06f, 0.06f, 0.06f), Palette.Glow(Palette.FireGlow));
        Shapes.Cube(w, "Guard", new Vector3(0, 0, 0.03f), new Vector3(0.3f, 0.04f, 0.045f), Palette.Gold);
        // The opposite 60-degree turns make the two cones lean outwards, each to its own side of
        // the guard.
        Shapes.Cone(w, "GuardWingL", new Vector3(-0.17f, 0, 0.05f), new Vector3(0.05f, 0.08f, 0.04f), Palette.Gold, new Vector3(0, 0, 60));
        Shapes.Cone(w, "GuardWingR", new Vector3(0.17f, 0, 0.05f), new Vector3(0.05f, 0.08f, 0.04f), Palette.Gold, new Vector3(0, 0, -60));
        var fire = Palette.Glow(Palette.FireGlow, 1.3f);
        Shapes.Cube(w, "Blade", new Vector3(0, 0, 0.38f), new Vector3(0.11f, 0.02f, 0.66f), fire);
        // Narrower but thicker than the blade, so a brighter strip shows along the middle of both
        // flat sides.
        Shapes.Cube(w, "BladeCore", new Vector3(0, 0, 0.38f), new Vector3(0.04f, 0.026f, 0.6f), Palette.Glow(new Color(1f, 0.95f, 0.6f), 1.5f));
        // Starts at 0.69 while the blade ends at 0.71; the small overlap hides the joint.
        Shapes.Cone(w, "Tip", new Vector3(0, 0, 0.76f), new Vector3(0.11f, 0.14f, 0.02f), fire, new Vector3(90, 0, 0));
        ParticleKit.Add(w, "BladeFire", new Vector3(0, 0, 0.4f), ps =>
        {
            ps.Looping = true;
            // With lifetimes of at most 0.45 seconds, about 12 particles are alive at once, well
            // under the cap of 40. Raising rate or lifetime a lot would reach the cap and thin out
            // the flames.
            ps.RateOverTime = 26f;
            ps.Shape = ParticleShape.Sphere;
            ps.ShapeRadius = 0.12f;
            ps.StartSpeed = new FloatRange(0.1f, 0.3f);
            ps.StartLifetime = new FloatRange(0.25f, 0.45f);
            ps.StartSize = new FloatRange(0.06f, 0.11f);
            ps.ColorOverLifetime = FireColours.Orange();
            ps.SizeOverLifetime = ParticleKit.Shrink(0.1f);
            // Negative gravity makes the flames drift upwards.
            ps.GravityModifier = -0.12f;
            // Particles stay where they were emitted, so a swing leaves a trail of fire instead of
            // carrying the flames along.
            ps.SimulationSpace = ParticleSpace.World;
            ps.MaxParticles = 40;
        });
    }

    private static void CrystalBlade(Transform w)
    {
        Shapes.RodZ(w, "Grip", -0.16f, 0.02f, 0.045f, Palette.Obsidian);
        Shapes.Sphere(w, "Pommel", new Vector3(0, 0, -0.18f), new Vector3(0.07f, 0.07f, 0.07f), Palette.Glow(Palette.VioletGlow, 1.2f));
        Shapes.Cube(w, "Guard", new Vector3(0, 0, 0.03f), new Vector3(0.34f, 0.05f, 0.05f), Palette.Gold);
        Shapes.Sphere(w, "GuardGem", new Vector3(0, 0, 0.03f), new Vector3(0.07f, 0.07f, 0.07f), Palette.Glow(Palette.VioletGlow, 1.4f));
        // The with expression sets Gloss on a copy, leaving the material that Glow returned as it
        // was.
        var crystal = Palette.Glow(Palette.IceGlow, 0.9f) with { Gloss = 1f };
        Shapes.Cube(w, "Blade", new Vector3(0, 0, 0.44f), new Vector3(0.14f, 0.03f, 0.78f), crystal);
        // Despite its name this is a ridge along the middle: 0.05 wide on a blade of 0.14, and
        // thicker than it, so it shows on both sides.
        Shapes.Cube(w, "BladeEdge", new Vector3(0, 0, 0.44f), new Vector3(0.05f, 0.04f, 0.74f), Palette.Glow(new Color(0.85f, 0.95f, 1f), 1.5f));
        Shapes.Cone(w, "Tip", new Vector3(0, 0, 0.9f), new Vector3(0.14f, 0.18f, 0.03f), crystal, new Vector3(90, 0, 0));
    }
}

/// <summary>
/// Selects the branch in Shields.Build. None draws nothing, and a new kind needs its own case
/// because the default branch draws the crystal shield.
/// </summary>
internal enum ShieldKind
{
    None = 0,
    Buckler = 1,
    Round = 2,
    Kite = 3,
    Tower = 4,
    Sun = 5,
    Crystal = 6,
}

/// <summary>Shields, strapped to the left forearm with their face forward.</summary>
internal static class Shields
{
    /// <summary>
    /// Adds the shield to the given hand. Within each shield, parts further forward have a larger
    /// z, which keeps emblems visible in front of their boards.
    /// </summary>
    public static void Build(Transform hand, ShieldKind kind, float size)
    {
        // Returns before the holder is made, so a model without a shield has no Shield bone at
        // all.
        if (kind == ShieldKind.None) return;
        // The 15 degrees undo most of the left arm's default forward tilt of 20, so the face
        // stands nearly upright at rest.
        var s = Shapes.Bone(hand, "Shield", new Vector3(-0.02f, 0.06f, 0.07f), new Vector3(15, 0, 0));
        s.LocalScale = new Vector3(size, size, size);
        // Turns a cylinder's axis from y to z, so that its round side faces forward.
        var face = new Vector3(90, 0, 0);
        switch (kind)
        {
            case ShieldKind.Buckler:
                Shapes.Cylinder(s, "Board", Vector3.Zero, new Vector3(0.3f, 0.04f, 0.3f), Palette.Wood, face);
                // Wider than the board and set slightly behind it, so only a border of the rim can
                // be seen from the front. The other shields use the same layering.
                Shapes.Cylinder(s, "Rim", new Vector3(0, 0, -0.005f), new Vector3(0.32f, 0.03f, 0.32f), Palette.DarkWood, face);
                Shapes.Sphere(s, "Boss", new Vector3(0, 0, 0.02f), new Vector3(0.09f, 0.09f, 0.07f), Palette.Iron);
                break;
            case ShieldKind.Round:
                Shapes.Cylinder(s, "Rim", new Vector3(0, 0, -0.005f), new Vector3(0.4f, 0.035f, 0.4f), Palette.Iron, face);
                Shapes.Cylinder(s, "Board", new Vector3(0, 0, 0.004f), new Vector3(0.36f, 0.035f, 0.36f), Palette.Red, face);
                Shapes.Cube(s, "Band", new Vector3(0, 0, 0.02f), new Vector3(0.05f, 0.36f, 0.01f), Palette.Gold);
                Shapes.Sphere(s, "Boss", new Vector3(0, 0, 0.025f), new Vector3(0.1f, 0.1f, 0.08f), Palette.Steel);
                break;
            case ShieldKind.Kite:
                Kite(s, Palette.Steel, Palette.Red, Palette.Gold);
                break;
            case ShieldKind.Tower:
                // The front faces lie at 0.0125 for the rim, 0.0235 for the board and 0.031 for
                // the cross. Keep these gaps, as surfaces at equal depth would flicker.
                Shapes.Cube(s, "Rim", new Vector3(0, -0.04f, -0.005f), new Vector3(0.4f, 0.56f, 0.035f), Palette.Gold);
                Shapes.Cube(s, "Board", new Vector3(0, -0.04f, 0.006f), new Vector3(0.34f, 0.5f, 0.035f), Palette.White);
                Shapes.Cube(s, "CrossV", new Vector3(0, -0.04f, 0.026f), new Vector3(0.07f, 0.42f, 0.01f), Palette.Crimson);
                Shapes.Cube(s, "CrossH", new Vector3(0, 0.04f, 0.026f), new Vector3(0.26f, 0.07f, 0.01f), Palette.Crimson);
                break;
            case ShieldKind.Sun:
                Shapes.Cylinder(s, "Rim", new Vector3(0, 0, -0.005f), new Vector3(0.48f, 0.04f, 0.48f), Palette.Gold, face);
                Shapes.Cylinder(s, "Board", new Vector3(0, 0, 0.006f), new Vector3(0.42f, 0.04f, 0.42f), Palette.Crimson, face);
                // Eight rays at 45-degree steps, clockwise from the top. Each is turned by -a so
                // that it points away from the centre: for i = 2 the position is (0.12, 0) and the
                // turn of -90 degrees aims the cone at +x.
                for (int i = 0; i < 8; i++)
                {
                    float a = i * MathF.PI / 4f;
                    Shapes.Cone(s, "Ray", new Vector3(MathF.Sin(a) * 0.12f, MathF.Cos(a) * 0.12f, 0.03f), new Vector3(0.05f, 0.1f, 0.01f), Palette.Gold, new Vector3(0, 0, -a * Mathf.Rad2Deg));
                }
                Shapes.Sphere(s, "Sun", new Vector3(0, 0, 0.035f), new Vector3(0.12f, 0.12f, 0.06f), Palette.Glow(Palette.FireGlow, 1.3f));
                break;
            default:
                // Shares the kite outline but with a glowing emblem. The gem is centred at 0.045,
                // in front of that emblem.
                Kite(s, Palette.Obsidian, Palette.Glow(Palette.IceGlow, 0.8f), Palette.Gold);
                Shapes.Sphere(s, "Gem", new Vector3(0, 0.02f, 0.045f), new Vector3(0.09f, 0.12f, 0.05f), Palette.Glow(Palette.VioletGlow, 1.5f));
                break;
        }
    }

    /// <summary>
    /// Draws the outline from an upright block and a square turned by 45 degrees, each as a trim
    /// piece with a smaller plate in front.
    /// </summary>
    private static void Kite(Transform s, Material plate, Material emblem, Material trim)
    {
        Shapes.Cube(s, "Rim", new Vector3(0, 0.05f, -0.005f), new Vector3(0.38f, 0.3f, 0.035f), trim);
        Shapes.Cube(s, "Board", new Vector3(0, 0.05f, 0.006f), new Vector3(0.34f, 0.27f, 0.035f), plate);
        // Half the diagonal of a 0.27 square is about 0.191, which matches the rim's half width of
        // 0.19. Its side corners therefore meet the block's lower corners at y = -0.1, and the
        // point ends near -0.29. Resize both together or the outline breaks.
        Shapes.Cube(s, "Point", new Vector3(0, -0.1f, -0.005f), new Vector3(0.27f, 0.27f, 0.035f), trim, new Vector3(0, 0, 45));
        Shapes.Cube(s, "PointBoard", new Vector3(0, -0.1f, 0.006f), new Vector3(0.24f, 0.24f, 0.035f), plate, new Vector3(0, 0, 45));
        Shapes.Cube(s, "EmblemV", new Vector3(0, -0.02f, 0.027f), new Vector3(0.05f, 0.32f, 0.01f), emblem);
        // Crosses the upright above its middle, at 0.08 against -0.02, and lies at the same depth,
        // so both bars read as one cross.
        Shapes.Cube(s, "EmblemH", new Vector3(0, 0.08f, 0.027f), new Vector3(0.22f, 0.05f, 0.01f), emblem);
    }
}
