/*
 * Builds one controller template per melee level from a table of looks. BuildAll checks the table
 * against the level count, then sends the golem's level to GolemModel and the others to Make. Make
 * builds a humanoid rig, dresses it, puts weapon and shield in its hands, adds optional aura
 * effects and hands the tree to ModelRoots. A look's position in the table is its level, counted
 * from zero, so reordering entries changes which unit gets which model.
 */
using Mergefront.Board;
using Mergefront.Battle;
using Mergefront.Content.Sounds;
using Mergefront.Platform;
using Mergefront.Presentation;

namespace Mergefront.Content.Models;

/// <summary>
/// The ten melee models, one per level: stocky warriors in warm colours who grow bigger, better armed and
/// better armoured with every level, from a recruit with a club to a crystal-armoured warlord. Level 7 is a
/// stone golem whose fist flies out on a stretching arm; levels 8 and 9 animate a child rig.
/// </summary>
internal static class MeleeModels
{
    /// <summary>
    /// A zero-based index, so the eighth entry of Looks. It must stay on the null entry there, as
    /// BuildAll uses it to avoid passing that null to Make.
    /// </summary>
    public const int LongArmLevel = 7;

    /// <summary>
    /// Decides where the animator goes: on the root for Hero, on a child rig for Super.
    /// </summary>
    private enum Build
    {
        Hero,
        Super,
    }

    /// <summary>
    /// Dress receives a rig whose bones and body already exist. WeaponSize and ShieldSize are
    /// factors that Make multiplies by a term for the body's height. A null Aura or Sparks means
    /// that effect is not added.
    /// </summary>
    private sealed record Look(string Name, BodyShape Body, MeleeWeapon Weapon, float WeaponSize, ShieldKind Shield, float ShieldSize,
        Action<HumanoidRig> Dress, Color? Aura = null, Color? Sparks = null, Build Kind = Build.Hero);

    /// <summary>
    /// Indexed by level. Height and Bulk rise from entry to entry, and the golem's slot is held by
    /// null so that the later entries keep their index. The Dress lambdas only run when Make builds
    /// the model, not when the table is created.
    /// </summary>
    private static readonly Look[] Looks =
    {
        new("Recruit", new BodyShape { Height = 1.0f, Bulk = 1.1f, Shirt = Palette.Tunic }, MeleeWeapon.Club, 1f, ShieldKind.None, 1f,
            r => Headband(r, Palette.Red)),
        new("Militia", new BodyShape { Height = 1.04f, Bulk = 1.15f, Shirt = Palette.Orange, Sleeves = Palette.Orange, Pants = Palette.Leather },
            MeleeWeapon.ShortSword, 1f, ShieldKind.Buckler, 0.95f,
            r =>
            {
                Armour.Vest(r, Palette.Leather, Palette.DarkLeather);
                Headgear.LeatherCap(r, Palette.Leather);
            }),
        new("Footman", new BodyShape { Height = 1.08f, Bulk = 1.2f, Shirt = Palette.Red, Sleeves = Palette.Red, Hair = Palette.HairBlond },
            MeleeWeapon.Sword, 1f, ShieldKind.Round, 1f,
            r =>
            {
                Armour.ChestPlate(r, Palette.Iron);
                Headgear.Kettle(r, Palette.Iron);
                Armour.Bracers(r, Palette.Leather);
            }),
        new("Soldier", new BodyShape { Height = 1.12f, Bulk = 1.25f, Shirt = Palette.Red, Sleeves = Palette.Red },
            MeleeWeapon.BigSword, 1f, ShieldKind.Kite, 0.9f,
            r =>
            {
                Armour.ChestPlate(r, Palette.Steel, Palette.Iron);
                Armour.ShoulderPads(r, Palette.Iron);
                Headgear.NoseHelm(r, Palette.Steel, Palette.Iron);
                Headgear.Plume(r, Palette.Red, 0.8f);
                Armour.Greaves(r, Palette.Iron);
            }),
        new("Veteran", new BodyShape { Height = 1.16f, Bulk = 1.3f, Shirt = Palette.Crimson, Sleeves = Palette.Crimson },
            MeleeWeapon.Axe, 1.05f, ShieldKind.Kite, 1f,
            r =>
            {
                Armour.ChestPlate(r, Palette.Steel, Palette.Gold);
                // Pad size climbs with the level from here on, from 1.1 to 1.45, on top of the
                // growth of the body itself.
                Armour.ShoulderPads(r, Palette.Steel, 1.1f, Palette.Iron, spikes: true);
                Headgear.NoseHelm(r, Palette.Steel);
                Headgear.Horns(r, Palette.White);
                Armour.Greaves(r, Palette.Steel);
                Armour.Bracers(r, Palette.Steel);
                Armour.Cape(r, Palette.Red, 0.5f);
            }),
        new("Knight", new BodyShape { Height = 1.2f, Bulk = 1.35f, Shirt = Palette.Crimson, Sleeves = Palette.Steel, RightArmForward = 15f },
            MeleeWeapon.Halberd, 1.05f, ShieldKind.None, 1f,
            r =>
            {
                Armour.ChestPlate(r, Palette.Steel, Palette.Gold);
                Armour.ShoulderPads(r, Palette.Steel, 1.2f, Palette.Gold);
                Headgear.GreatHelm(r, Palette.Steel, Palette.Gold);
                Headgear.Plume(r, Palette.Red, 1f);
                Armour.Greaves(r, Palette.Steel);
                Armour.Bracers(r, Palette.Steel);
                Armour.Cape(r, Palette.Red, 0.6f, Palette.Gold);
            },
            Aura: Palette.FireGlow),
        new("Paladin", new BodyShape { Height = 1.24f, Bulk = 1.4f, Shirt = Palette.White, Sleeves = Palette.Steel, Pants = Palette.Maroon },
            MeleeWeapon.WarHammer, 1.05f, ShieldKind.Tower, 1f,
            r =>
            {
                Armour.ChestPlate(r, Palette.Steel, Palette.Gold);
                Armour.ShoulderPads(r, Palette.Gold, 1.25f, Palette.Steel);
                Headgear.GreatHelm(r, Palette.Gold, Palette.Steel);
                Headgear.Plume(r, Palette.White, 1.15f);
                Armour.Greaves(r, Palette.Gold);
                Armour.Bracers(r, Palette.Gold);
                Armour.Cape(r, Palette.Crimson, 0.65f, Palette.Gold);
            },
            Aura: Palette.GoldGlow, Sparks: Palette.GoldGlow),
        null!, // the golem, built by GolemModel
        new("Champion", new BodyShape { Height = 1.32f, Bulk = 1.45f, Shirt = Palette.Maroon, Sleeves = Palette.Gold, Pants = Palette.Maroon },
            MeleeWeapon.FlameSword, 1.05f, ShieldKind.Sun, 1f,
            r =>
            {
                Armour.ChestPlate(r, Palette.Gold, Palette.Crimson);
                Armour.ShoulderPads(r, Palette.Gold, 1.35f, Palette.Crimson, spikes: true);
                Headgear.GreatHelm(r, Palette.Gold, Palette.Crimson);
                Headgear.Plume(r, Palette.Crimson, 1.3f);
                Armour.Greaves(r, Palette.Gold);
                Armour.Bracers(r, Palette.Gold);
                Armour.Cape(r, Palette.Crimson, 0.75f, Palette.Gold);
            },
            Aura: Palette.FireGlow, Sparks: Palette.FireGlow, Kind: Build.Super),
        new("Warlord", new BodyShape { Height = 1.38f, Bulk = 1.5f, Shirt = Palette.Obsidian, Sleeves = Palette.Obsidian, Pants = Palette.Maroon, Skin = Palette.SkinDark },
            MeleeWeapon.CrystalBlade, 1.05f, ShieldKind.Crystal, 1.05f,
            r =>
            {
                Armour.ChestPlate(r, Palette.Obsidian, Palette.Gold);
                // Added after the chest plate, and hung on the torso bone so that it moves with
                // it.
                ChestGem(r, Palette.VioletGlow);
                Armour.ShoulderPads(r, Palette.Obsidian, 1.45f, Palette.Gold, spikes: true);
                Headgear.NoseHelm(r, Palette.Obsidian, Palette.Gold);
                Headgear.Wings(r, Palette.Gold);
                Headgear.Crown(r, Palette.Gold, Palette.VioletGlow);
                Armour.Greaves(r, Palette.Obsidian);
                Armour.Bracers(r, Palette.Gold);
                Armour.Cape(r, Palette.Crimson, 0.8f, Palette.Gold);
            },
            Aura: Palette.GoldGlow, Sparks: Palette.VioletGlow, Kind: Build.Super),
    };

    /// <summary>
    /// Includes the golem's null slot, so it equals the number of controllers BuildAll returns.
    /// </summary>
    public static int Count => Looks.Length;

    /// <summary>
    /// The result is indexed by level. The three animator controllers serve plain heroes, super
    /// heroes and the golem; the sounds reach only the models that Make builds as plain heroes.
    /// </summary>
    public static ActionController[] BuildAll(AnimatorController clips, AnimatorController superClips, AnimatorController golemClips, GameSounds sounds)
    {
        // Fails at once when a level is added without a look, or the reverse, rather than leaving
        // the table and the levels out of step.
        if (Looks.Length != UnitLevels.COUNT)
        {
            throw new InvalidOperationException($"The melee models have {Looks.Length} looks for {UnitLevels.COUNT} unit levels");
        }
        var result = new ActionController[Looks.Length];
        for (int level = 0; level < Looks.Length; level++)
        {
            result[level] = level == LongArmLevel ? GolemModel.Build(level, golemClips) : Make(level, Looks[level], clips, superClips, sounds);
        }
        return result;
    }

    /// <summary>
    /// Follows a fixed order: the rig must exist before Dress, weapon, shield and auras can attach
    /// to its bones, and the controller is added once the tree is complete.
    /// </summary>
    private static ActionController Make(int level, Look look, AnimatorController clips, AnimatorController superClips, GameSounds sounds)
    {
        var root = GameObject.CreateTemplate($"Melee{level}_{look.Name}");
        // Super heroes get an extra child between root and bones. The bone paths start at the
        // animated object, so the same paths hold in both cases.
        Transform animated = look.Kind == Build.Super ? ModelRoots.Rig(root) : root.Transform;
        var rig = HumanoidRig.Build(animated, look.Body);
        look.Dress(rig);
        // Weapons grow with the square root of the height and shields with the full height. For
        // the last look that gives 1.05 × √1.38 ≈ 1.23 for the weapon and 1.05 × 1.38 ≈ 1.45 for
        // the shield.
        var weapon = MeleeWeapons.Build(rig.HandR, look.Weapon, look.WeaponSize * MathF.Sqrt(look.Body.Height));
        Shields.Build(rig.HandL, look.Shield, look.ShieldSize * look.Body.Height);
        // The last argument grows with the build: 0.414 at Bulk 1.35 and 0.42 at 1.5.
        if (look.Aura is { } aura) Auras.Ring(rig, aura, 0.36f + 0.04f * look.Body.Bulk);
        if (look.Sparks is { } sparks) Auras.Sparks(rig.Aura, sparks);
        // This path returns without passing on the weapon or the melee sounds; only the plain hero
        // below takes them.
        if (look.Kind == Build.Super) return ModelRoots.Super<SuperHeroActionController>(root, animated, superClips);
        return ModelRoots.Hero(root, clips, sounds.MeleeAttack, sounds.MeleeSkill, weapon);
    }

    /// <summary>
    /// Sized from the head diameter, at 1.06 wide against 1.04 for the hair, so the band lies
    /// outside the hair instead of sinking into it. The tail hangs behind the head at negative z.
    /// </summary>
    private static void Headband(HumanoidRig rig, Material cloth)
    {
        float d = rig.HeadD;
        Shapes.Cylinder(rig.Head, "Headband", new Vector3(0, d * 0.7f, 0), new Vector3(d * 1.06f, d * 0.1f, d * 1.04f), cloth);
        Shapes.Cube(rig.Head, "HeadbandTail", new Vector3(0.03f, d * 0.6f, -d * 0.55f), new Vector3(d * 0.08f, d * 0.3f, d * 0.03f), cloth, new Vector3(20, 0, 15));
    }

    /// <summary>
    /// Sits at 0.6 of the chest depth, just beyond the chest block's front face at 0.5, so the gem
    /// stands out from it.
    /// </summary>
    private static void ChestGem(HumanoidRig rig, Color glow)
    {
        Shapes.Sphere(rig.Torso, "ChestGem", new Vector3(0, 0.19f * rig.H, rig.ChestD * 0.6f), new Vector3(0.08f * rig.H, 0.1f * rig.H, 0.05f * rig.H), Palette.Glow(glow, 1.4f));
    }
}
