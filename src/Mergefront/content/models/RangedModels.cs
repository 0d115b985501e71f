/*
 * Turns a table of looks, one entry per unit level, into finished ranged unit templates. BuildAll
 * checks the table's length and calls Make for each level, which builds the body, dresses it, puts
 * the weapon in the left hand, adds the optional aura and sparks, and attaches the controller.
 * ShotOf reads the shot kind from the same table, and Stronger gives the next kind, from which
 * Make picks the second sound. The weapon's launch point ties the parts together, as it ends up in
 * the controller's points.
 */
using Mergefront.Board;
using Mergefront.Battle;
using Mergefront.Content.Sounds;
using Mergefront.Platform;
using Mergefront.Presentation;

namespace Mergefront.Content.Models;

/// <summary>The projectile a ranged level shoots; the skill shoots the next stronger kind.</summary>
internal enum ShotKind
{
    /// <summary>
    /// The order of the values carries meaning: Stronger steps to the next kind by adding 1. Keep
    /// them consecutive, from weakest to strongest, with Fire last.
    /// </summary>
    Arrow = 0,
    Bolt = 1,
    Lightning = 2,
    Fire = 3,
}

/// <summary>
/// The ten ranged models: slim hooded archers and robed mages in cool colours, from a scout with a short
/// bow to an archmage with a crystal staff. Level 9 animates a child rig.
/// </summary>
internal static class RangedModels
{
    /// <summary>
    /// An index into Looks, counted from 0, so it means the tenth entry. Moving entries around
    /// changes which look is built as the super unit.
    /// </summary>
    public const int SuperLevel = 9;

    /// <summary>
    /// Dress receives the finished rig and adds clothes and armour to it. A null Aura or Sparks
    /// means that Make leaves that effect out.
    /// </summary>
    private sealed record Look(string Name, BodyShape Body, RangedWeapon Weapon, ShotKind Shot, Action<HumanoidRig> Dress,
        Color? Aura = null, Color? Sparks = null);

    /// <summary>
    /// Shared base for the robed bodies, with one material for shirt and sleeves. It is an ordinary
    /// BodyShape, so an entry can still override a value, as Arcanist does by lowering the arm
    /// angle from 55 to 30.
    /// </summary>
    private static BodyShape Mage(float height, float bulk, Material shirt) => new()
    {
        Height = height, Bulk = bulk, Shirt = shirt, Sleeves = shirt, Pants = Palette.Navy, LeftArmForward = 55f, Hair = null,
    };

    /// <summary>
    /// The position in this array is the unit level, so inserting or reordering entries shifts the
    /// looks, weapons and shots of the levels after it. Height grows with every level, from 0.98 to
    /// 1.36, and the shot kind never gets weaker: arrows at levels 0 to 2, bolts at 3 and 4,
    /// lightning at 5 and 6, fire from 7 on.
    /// </summary>
    private static readonly Look[] Looks =
    {
        new("Scout", new BodyShape { Height = 0.98f, Bulk = 0.85f, Shirt = Palette.Moss, Sleeves = Palette.Moss, Pants = Palette.Leather },
            RangedWeapon.ShortBow, ShotKind.Arrow,
            r => Headgear.Hood(r, Palette.Forest)),
        new("Archer", new BodyShape { Height = 1.02f, Bulk = 0.87f, Shirt = Palette.Forest, Sleeves = Palette.Forest, Pants = Palette.Leather },
            RangedWeapon.Bow, ShotKind.Arrow,
            r =>
            {
                Headgear.Hood(r, Palette.Teal);
                Armour.Vest(r, Palette.Leather, Palette.DarkLeather);
                Armour.Quiver(r, Palette.Leather, Palette.White);
            }),
        new("Ranger", new BodyShape { Height = 1.06f, Bulk = 0.9f, Shirt = Palette.Teal, Sleeves = Palette.Teal, Pants = Palette.Navy },
            RangedWeapon.Longbow, ShotKind.Arrow,
            r =>
            {
                Headgear.Hood(r, Palette.Blue, Palette.Silver);
                Armour.ShoulderPads(r, Palette.Leather, 0.8f);
                Armour.Bracers(r, Palette.Leather);
                Armour.Quiver(r, Palette.DarkLeather, Palette.Sky);
                Armour.Cape(r, Palette.Blue, 0.45f);
            }),
        new("Crossbowman", new BodyShape { Height = 1.1f, Bulk = 0.92f, Shirt = Palette.Blue, Sleeves = Palette.Blue, Pants = Palette.Navy, LeftArmForward = 30f },
            RangedWeapon.Crossbow, ShotKind.Bolt,
            r =>
            {
                Armour.ChestPlate(r, Palette.Iron, Palette.Silver);
                Armour.ShoulderPads(r, Palette.Iron, 0.85f);
                Headgear.Kettle(r, Palette.Steel);
                Armour.Bracers(r, Palette.Iron);
            }),
        new("Arcanist", Mage(1.14f, 0.92f, Palette.Violet) with { LeftArmForward = 30f },
            RangedWeapon.Wand, ShotKind.Bolt,
            r =>
            {
                Armour.Robe(r, Palette.DeepViolet, Palette.Silver);
                Headgear.Hood(r, Palette.Violet, Palette.Silver);
                Armour.Bracers(r, Palette.Silver);
            }),
        new("StormMage", Mage(1.18f, 0.95f, Palette.Navy),
            RangedWeapon.StormStaff, ShotKind.Lightning,
            r =>
            {
                Armour.Robe(r, Palette.Blue, Palette.Silver);
                Headgear.WizardHat(r, Palette.Blue, Palette.Silver);
                Armour.ShoulderPads(r, Palette.Silver, 0.8f);
            },
            Aura: Palette.StormGlow),
        new("ThunderSage", Mage(1.22f, 0.98f, Palette.Sky),
            RangedWeapon.ThunderStaff, ShotKind.Lightning,
            r =>
            {
                Armour.Robe(r, Palette.Sky, Palette.Silver);
                Headgear.Hood(r, Palette.Navy, Palette.Silver);
                Headgear.Circlet(r, Palette.Silver, Palette.IceGlow);
                Armour.ShoulderPads(r, Palette.Silver, 0.95f, Palette.Sky, spikes: true);
                Armour.Cape(r, Palette.Navy, 0.6f, Palette.Sky);
            },
            Aura: Palette.StormGlow, Sparks: Palette.IceGlow),
        new("FlameArcher", new BodyShape { Height = 1.26f, Bulk = 0.98f, Shirt = Palette.Teal, Sleeves = Palette.Teal, Pants = Palette.Navy },
            RangedWeapon.FlameBow, ShotKind.Fire,
            r =>
            {
                Headgear.Hood(r, Palette.Forest, Palette.Gold);
                Armour.ChestPlate(r, Palette.Silver, Palette.Gold);
                Armour.ShoulderPads(r, Palette.Silver, 0.95f, Palette.Gold);
                Armour.Bracers(r, Palette.Silver);
                Armour.Quiver(r, Palette.Gold, Palette.Glow(Palette.FireGlow));
                Armour.Cape(r, Palette.Teal, 0.6f, Palette.Gold);
            },
            Aura: Palette.FireGlow),
        new("SkyWarden", new BodyShape { Height = 1.3f, Bulk = 1f, Shirt = Palette.Navy, Sleeves = Palette.Silver, Pants = Palette.Navy },
            RangedWeapon.CrystalBow, ShotKind.Fire,
            r =>
            {
                Headgear.Hood(r, Palette.Sky, Palette.Silver);
                Headgear.Circlet(r, Palette.Silver, Palette.IceGlow);
                Armour.ChestPlate(r, Palette.Silver, Palette.Sky);
                Armour.ShoulderPads(r, Palette.Silver, 1.05f, Palette.Sky, spikes: true);
                Armour.Greaves(r, Palette.Silver);
                Armour.Quiver(r, Palette.Navy, Palette.Glow(Palette.IceGlow));
                Armour.Cape(r, Palette.Sky, 0.7f, Palette.Navy);
            },
            Aura: Palette.IceGlow, Sparks: Palette.IceGlow),
        new("Archmage", Mage(1.36f, 1.02f, Palette.DeepViolet),
            RangedWeapon.GrandStaff, ShotKind.Fire,
            r =>
            {
                Armour.Robe(r, Palette.Violet, Palette.Gold);
                Armour.ChestPlate(r, Palette.DeepViolet, Palette.Gold);
                Armour.ShoulderPads(r, Palette.Gold, 1.05f, Palette.Violet, spikes: true);
                Headgear.WizardHat(r, Palette.DeepViolet, Palette.Gold, 1.2f);
                Armour.Cape(r, Palette.Violet, 0.8f, Palette.Gold);
                FloatingCrystals(r, Palette.VioletGlow);
            },
            Aura: Palette.VioletGlow, Sparks: Palette.VioletGlow),
    };

    public static int Count => Looks.Length;

    /// <summary>
    /// Expects a level from 0 to Count - 1; anything else throws an IndexOutOfRangeException.
    /// </summary>
    public static ShotKind ShotOf(int level) => Looks[level].Shot;

    public static ActionController[] BuildAll(AnimatorController clips, AnimatorController superClips, GameSounds sounds)
    {
        // Runs before any template is created, so a level added without a look stops the build
        // with a clear message instead of giving an array whose length doesn't match the levels.
        if (Looks.Length != UnitLevels.COUNT)
        {
            throw new InvalidOperationException($"The ranged models have {Looks.Length} looks for {UnitLevels.COUNT} unit levels");
        }
        var result = new ActionController[Looks.Length];
        for (int level = 0; level < Looks.Length; level++) result[level] = Make(level, Looks[level], clips, superClips, sounds);
        return result;
    }

    private static ActionController Make(int level, Look look, AnimatorController clips, AnimatorController superClips, GameSounds sounds)
    {
        var root = GameObject.CreateTemplate($"Ranged{level}_{look.Name}");
        bool super = level == SuperLevel;
        // The body is built under this transform, and for the super level the same one goes to
        // ModelRoots.Super, so parts and animation must share it. The other levels use the root
        // itself.
        Transform animated = super ? ModelRoots.Rig(root) : root.Transform;
        var rig = HumanoidRig.Build(animated, look.Body);
        look.Dress(rig);
        var shotPoint = RangedWeapons.Build(rig.HandL, look.Weapon);
        // The ring widens slightly with the body: a bulk of 0.95 gives 0.378 and the Archmage's
        // 1.02 gives 0.381.
        if (look.Aura is { } aura) Auras.Ring(rig, aura, 0.34f + 0.04f * look.Body.Bulk);
        if (look.Sparks is { } sparks) Auras.Sparks(rig.Aura, sparks);
        // Ordinary levels get one sound for their own shot and one for the next stronger kind, so
        // a bolt shooter has GunShot and MagicCast. Levels that already shoot fire get FireWhoosh
        // twice. The super controller takes neither the sounds nor the launch point in this call.
        ActionController controller = super
            ? ModelRoots.Super<SuperHeroActionController>(root, animated, superClips)
            : ModelRoots.Hero(root, clips, ShotSound(sounds, look.Shot), ShotSound(sounds, Stronger(look.Shot)), shotPoint);
        // Set after both branches, so the super unit gets its launch point here too.
        controller.points = new[] { shotPoint };
        return controller;
    }

    /// <summary>
    /// Fire is the top and maps to itself; without that check the addition would give 4, which is
    /// no named kind. Bolt, for example, gives Lightning.
    /// </summary>
    public static ShotKind Stronger(ShotKind kind) => kind == ShotKind.Fire ? ShotKind.Fire : kind + 1;

    private static AudioClip ShotSound(GameSounds sounds, ShotKind kind) => kind switch
    {
        ShotKind.Arrow => sounds.BowShot,
        ShotKind.Bolt => sounds.GunShot,
        ShotKind.Lightning => sounds.MagicCast,
        _ => sounds.FireWhoosh,
    };

    /// <summary>Glowing shards hovering around the shoulders.</summary>
    private static void FloatingCrystals(HumanoidRig rig, Color glow)
    {
        var m = Palette.Glow(glow, 1.3f).NoShadow();
        for (int i = 0; i < 3; i++)
        {
            // The angles are -0.9, 0 and 0.9 radians, which spread the three shards along an arc.
            float a = -0.9f + i * 0.9f;
            // Sine sets the sideways offset and cosine the depth, so the outer shards sit at about
            // 0.25 to either side and -0.10 in z, the middle one at 0 and -0.16, all times rig.H.
            // Only the middle shard has an odd index's extra 0.05 of height, which is not scaled.
            var at = new Vector3(MathF.Sin(a) * 0.32f * rig.H, 0.42f * rig.H + (i % 2) * 0.05f, -MathF.Cos(a) * 0.16f * rig.H);
            Shapes.Cube(rig.Torso, "Crystal", at, new Vector3(0.05f, 0.11f, 0.05f), m, new Vector3(20 * i, 45, 15));
        }
    }
}
