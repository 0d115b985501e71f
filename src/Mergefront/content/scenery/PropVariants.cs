using Mergefront.Content.Models;
using Mergefront.Platform;
using static Mergefront.Content.Scenery.SceneParts;

namespace Mergefront.Content.Scenery;

/// <summary>
/// The second set of scenery variants (<c>maps2</c>): set pieces placed by hand beside and behind the
/// board. They stand on <see cref="Slots"/>, spots every land of <see cref="GroundVariants"/> keeps free,
/// so any pair of variants can be shown together. All are built hidden; the game shows one at a time.
/// </summary>
public static class PropVariants
{
    /// <summary>Spots reserved for set pieces: x, z and the radius kept clear around each.</summary>
    public static readonly (float X, float Z, float R)[] Slots =
    {
        (-3.6f, 4.3f, 0.9f), (-3.8f, 6.6f, 0.9f), (-3.3f, 2.1f, 0.6f),
        (3.6f, 4.6f, 0.9f), (3.8f, 6.9f, 0.9f), (3.3f, 2.3f, 0.6f),
        (-2.3f, 8.6f, 1.0f), (2.5f, 8.5f, 1.0f), (-4.6f, 10.4f, 1.0f), (4.8f, 10.8f, 1.0f), (-1.8f, 11.6f, 0.9f), (2.2f, 12.0f, 0.9f),
    };

    /// <summary>Everything the lands must keep clear of: the slots and the fence lines beside the board.</summary>
    internal static IEnumerable<(float X, float Z, float R)> KeepClear()
    {
        foreach (var s in Slots) yield return s;
        for (float z = FENCE_START_Z; z <= FENCE_START_Z + FENCE_POSTS - 1; z += 0.5f)
        {
            yield return (-FENCE_X, z, 0.35f);
            yield return (FENCE_X, z, 0.35f);
        }
    }

    private const float FENCE_X = 3.25f;
    private const float FENCE_START_Z = 2.9f;
    private const int FENCE_POSTS = 4;

    public static GameObject[] Build()
    {
        var variants = new[] { Outpost(), WarCamp(), Shrine() };
        foreach (var v in variants) v.SetActive(false);
        return variants;
    }

    private static Vector3 Slot(int i, float dx = 0f, float dz = 0f) => new(Slots[i].X + dx, ScenerySite.Y, Slots[i].Z + dz);

    /// <summary>Rail fences along both sides of the enemy's half, boulders and a log pile.</summary>
    private static GameObject Outpost()
    {
        var root = new GameObject("Outpost");
        var t = root.Transform;
        var stone = Rgb(150, 146, 140);
        Props.Fence(t, new Vector3(-FENCE_X, ScenerySite.Y, FENCE_START_Z), FENCE_POSTS, -90f);
        Props.Fence(t, new Vector3(FENCE_X, ScenerySite.Y, FENCE_START_Z), FENCE_POSTS, -90f);
        Props.Rock(t, Slot(1), 1.2f, stone, 30f);
        Props.Rock(t, Slot(4), 1.0f, stone, 140f);
        Props.Rock(t, Slot(2), 0.7f, stone, 200f);
        Props.Rock(t, Slot(5), 0.8f, stone, 80f);
        Props.Rock(t, Slot(8), 1.5f, Shade(stone, 0.9f), 10f);
        Props.Rock(t, Slot(9), 1.4f, stone, 250f);
        Props.Rock(t, Slot(10), 0.9f, stone, 60f);
        Props.Fence(t, Slot(6, -1f, 0f), 3, 0f);
        Props.Fence(t, Slot(7, -1f, 0f), 3, 0f);
        LogPile(t, Slot(11));
        return root;
    }

    /// <summary>The enemy's camp behind the board (red tents and banners), the player's blue banners at the front corners.</summary>
    private static GameObject WarCamp()
    {
        var root = new GameObject("WarCamp");
        var t = root.Transform;
        var red = Rgb(196, 56, 48);
        var blue = Rgb(52, 104, 200);
        var canvas = Rgb(232, 218, 186);
        Props.Tent(t, Slot(6), 1.1f, red, 15f);
        Props.Tent(t, Slot(7), 1.1f, canvas, -20f);
        Props.Tent(t, Slot(8), 1.3f, red, 30f);
        Props.Tent(t, Slot(9), 1.2f, canvas, -35f);
        Props.Campfire(t, Slot(10, 0.4f, 0f));
        Props.Banner(t, Slot(1), red, 180f);
        Props.Banner(t, Slot(4), red, 180f);
        Props.Banner(t, Slot(2), blue, 180f);
        Props.Banner(t, Slot(5), blue, 180f);
        Props.Crate(t, Slot(0), 1f, 20f);
        Props.Crate(t, Slot(0, 0.35f, 0.45f), 0.8f, -15f);
        Props.Barrel(t, Slot(3), 1f);
        Props.Barrel(t, Slot(3, 0.5f, 0.3f), 0.85f);
        Props.Crate(t, Slot(11), 1.1f, 40f);
        return root;
    }

    /// <summary>An old shrine: glowing crystals, lit torches and stone pillars.</summary>
    private static GameObject Shrine()
    {
        var root = new GameObject("Shrine");
        var t = root.Transform;
        var violet = Rgb(170, 110, 240);
        var teal = Rgb(90, 220, 220);
        var stone = Rgb(176, 170, 160);
        Props.Crystals(t, Slot(1), 1.2f, violet, 20f);
        Props.Crystals(t, Slot(4), 1.1f, teal, 120f);
        Props.Crystals(t, Slot(8), 1.6f, teal, 60f);
        Props.Crystals(t, Slot(9), 1.5f, violet, 200f);
        Props.Crystals(t, Slot(11), 1.0f, violet, 90f);
        Props.Torch(t, Slot(0), withLight: true);
        Props.Torch(t, Slot(3), withLight: true);
        Props.Torch(t, Slot(6, 0.8f, -0.3f), withLight: true);
        Props.Torch(t, Slot(7, -0.8f, -0.3f), withLight: true);
        Props.Pillar(t, Slot(6, -0.4f, 0.3f), 1.5f, stone);
        Props.Pillar(t, Slot(7, 0.4f, 0.3f), 1.5f, stone);
        Props.Pillar(t, Slot(10), 1.0f, Shade(stone, 0.9f));
        Props.Rock(t, Slot(2), 0.6f, stone, 40f);
        Props.Rock(t, Slot(5), 0.6f, stone, 300f);
        return root;
    }

    private static void LogPile(Transform t, Vector3 at)
    {
        var pile = Group(t, "Logs", at);
        for (int i = 0; i < 3; i++)
        {
            Part(pile, "Log", PrimitiveMesh.Cylinder, new Vector3(-0.22f + i * 0.22f, 0.11f, 0f), new Vector3(0.22f, 0.9f, 0.22f), Props.Wood,
                euler: new Vector3(90f, 0f, 0f));
        }
        Part(pile, "Log", PrimitiveMesh.Cylinder, new Vector3(0f, 0.3f, 0f), new Vector3(0.22f, 0.9f, 0.22f), Props.DarkWood, euler: new Vector3(90f, 0f, 0f));
        BlobShadow(t, at, 0.45f, 0.5f, 0.18f);
    }
}
