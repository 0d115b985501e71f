/*
 * Builds four lands by one recipe. Land makes the root, the ground sheet and its patches, reserves
 * the spots of the set pieces, and stores a delegate that dresses the sides. The land's own method
 * then sets the mood, claims ground for its pond, path or snowman if it has them, and scatters
 * plants last, so those claims are already in the site when plants are placed. Fixed seeds drive
 * the draws, so adding, removing or reordering one can change what comes after it in that land.
 */
using Mergefront.Content.Models;
using Mergefront.Platform;
using static Mergefront.Content.Scenery.SceneParts;

namespace Mergefront.Content.Scenery;

/// <summary>
/// The first set of scenery variants (<c>maps</c>): the land around the board. Each is a ground sheet with
/// patches of a second tint and the plants of its land, and carries the light of its land
/// (<see cref="SceneryMood"/>). All are built hidden; the game shows one at a time.
/// </summary>
public static class GroundVariants
{
    /// <summary>
    /// Callers get Meadow, Autumn, Snowfield and Desert at indices 0 to 3, all inactive. The four
    /// moods hold the same sun light.
    /// </summary>
    public static GameObject[] Build(Light sun)
    {
        var variants = new[] { Meadow(sun), Autumn(sun), Snowfield(sun), Desert(sun) };
        foreach (var v in variants) v.SetActive(false);
        return variants;
    }

    // Flat pieces that overlap must not lie at one height, or the depth test flickers between them in
    // stripes: each ground patch lies a step above the one before, all below the path and the ponds.
    private const float PatchStep = 0.0004f;
    /// <summary>
    /// The last of these, index 13, has the offset 0.0005 + 13 * 0.0004 = 0.0057, just under the
    /// path's first disc at 0.006. A fifteenth patch would come to 0.0061 and lie above it.
    /// </summary>
    private const int ColumnPatches = 14;
    /// <summary>
    /// Side patches go on with indices 14 to 23, so none shares a height with a patch of the
    /// column.
    /// </summary>
    private const int SidePatches = 10;

    /// <summary>
    /// Returns the root, its transform and a site that already holds the keep-clear circles, ready
    /// for the caller to scatter on. sidePlants is handed another parent and site when dress is
    /// called, and must place its plants on those two.
    /// </summary>
    private static (GameObject Root, Transform T, ScenerySite Site) Land(string name, Color ground, Color patch, int seed,
        Action<Transform, ScenerySite> sidePlants)
    {
        var site = new ScenerySite(seed);
        foreach (var (x, z, r) in PropVariants.KeepClear()) site.Claim(x, z, r);
        var root = new GameObject(name);
        var t = root.Transform;
        // The sheet is 0.2 thick and centred 0.1 below ScenerySite.Y, so its top face is at Y, the
        // height from which patches, ponds and paths are measured.
        Box(t, "Ground", new Vector3(0f, ScenerySite.Y - 0.1f, 6f), new Vector3(44f, 0.2f, 44f), ground, 0.02f);
        var rng = new Random(seed);
        for (int i = 0; i < ColumnPatches; i++)
        {
            // Patches step 1.1 deeper with less than 1 of jitter, so they stay in order from front
            // to back: i = 0 falls in -1.5 to -0.5, i = 13 in 12.8 to 13.8.
            float z = -1.5f + i * 1.1f + (float)rng.NextDouble();
            float half = ScenerySite.VisibleHalfWidth(z) + 1f;
            float x = ((float)rng.NextDouble() * 2f - 1f) * half;
            // A patch centred on the board moves out to 0.6 inside the edge of its own side: with
            // half = 5, x = -1 becomes -4.4 and x = 1 becomes 4.4.
            if (ScenerySite.OnBoard(x, z, 0.4f)) x = x < 0 ? -half + 0.6f : half - 0.6f;
            Patch(t, rng, ground, patch, i, x, z);
        }
        var wide = root.AddComponent<WideScenery>();
        // The offsets 1000 and 2000 keep the seed given to WideScenery and that of the side
        // patches apart from the column's, so the sides don't replay its random sequence.
        wide.seed = seed + 1000;
        wide.dress = (sides, sideSite) =>
        {
            var sideRng = new Random(seed + 2000);
            for (int i = 0; i < SidePatches; i++)
            {
                float z = -3f + i * 1.7f + (float)sideRng.NextDouble();
                float half = ScenerySite.VisibleHalfWidth(z);
                float x = half + 1.5f + (float)sideRng.NextDouble() * half * (WideScenery.REACH - 1.3f);
                Patch(sides, sideRng, ground, patch, ColumnPatches + i, i % 2 == 0 ? -x : x, z);
            }
            sidePlants(sides, sideSite);
        };
        return (root, t, site);
    }

    private static void Patch(Transform t, Random rng, Color ground, Color patch, int index, float x, float z)
    {
        // Width is 1.2 to 3.6 and depth 0.7 of that. The tint lies 60 to 100 percent of the way
        // from ground to patch, and is drawn after the width from the caller's generator.
        float w = 1.2f + (float)rng.NextDouble() * 2.4f;
        Part(t, "Patch", PrimitiveMesh.Cylinder, new Vector3(x, ScenerySite.Y + 0.0005f + index * PatchStep, z), new Vector3(w, 0.01f, w * 0.7f),
            Color.Lerp(ground, patch, 0.6f + (float)rng.NextDouble() * 0.4f), 0.02f);
    }

    // Depths of the side dressing: trees from level with the board's front, so none looms in front of the
    // shop panel; low plants right up to the window's bottom edge.
    private const float SideTreesZ = 0.5f;
    private const float SideNearZ = -4f;
    private const float SideFarZ = 14f;

    /// <summary>
    /// Callers then set only the values they want to change; Meadow sets none and keeps the
    /// component's defaults.
    /// </summary>
    private static SceneryMood Mood(GameObject root, Light sun)
    {
        var mood = root.AddComponent<SceneryMood>();
        mood.sun = sun;
        return mood;
    }

    /// <summary>Green meadow with leafy trees, bushes, flowers and a pond behind the enemy's side.</summary>
    private static GameObject Meadow(Light sun)
    {
        Color[] leaves = { Rgb(76, 160, 58), Rgb(92, 176, 66), Rgb(62, 142, 52) };
        Color[] petals = { Rgb(255, 255, 255), Rgb(250, 140, 180), Rgb(255, 220, 70), Rgb(150, 150, 255) };
        var (root, t, site) = Land("Meadow", Rgb(104, 176, 70), Rgb(132, 196, 84), 11, (s, side) =>
        {
            side.ScatterSides(40, 0.75f, SideTreesZ, SideFarZ, (p, i) => Flora.RoundTree(s, p, side.Next(0.85f, 1.35f), leaves[i % leaves.Length], side.Next(0f, 360f)));
            side.ScatterSides(18, 0.4f, ScenerySite.FrontZ, SideFarZ, (p, i) => Flora.Bush(s, p, side.Next(0.7f, 1.1f), leaves[(i + 1) % leaves.Length]));
            side.ScatterSides(22, 0.25f, SideNearZ, SideFarZ, (p, i) => Flora.Flowers(s, p, petals[i % petals.Length], i));
            side.ScatterSides(22, 0.15f, SideNearZ, SideFarZ, (p, _) => Flora.GrassTuft(s, p, Rgb(84, 158, 56)));
        });
        Mood(root, sun);
        Pond(t, site, new Vector3(-4.6f, ScenerySite.Y, 13.4f), Rgb(88, 170, 222));
        Path(t, site, Rgb(200, 170, 112));
        site.Scatter(22, 0.75f, (p, i) => Flora.RoundTree(t, p, site.Next(0.85f, 1.3f), leaves[i % leaves.Length], site.Next(0f, 360f)), 0.5f, 1.5f);
        site.Scatter(10, 0.4f, (p, i) => Flora.Bush(t, p, site.Next(0.7f, 1.1f), leaves[(i + 1) % leaves.Length]));
        site.Scatter(14, 0.25f, (p, i) => Flora.Flowers(t, p, petals[i % petals.Length], i), 0.15f, ScenerySite.FrontZ);
        site.Scatter(16, 0.15f, (p, _) => Flora.GrassTuft(t, p, Rgb(84, 158, 56)), 0.1f, ScenerySite.FrontZ);
        return root;
    }

    /// <summary>Autumn forest: orange, red and golden crowns among dark pines, leaf heaps, stumps and mushrooms.</summary>
    private static GameObject Autumn(Light sun)
    {
        Color[] crowns = { Rgb(226, 128, 44), Rgb(204, 70, 44), Rgb(236, 184, 58), Rgb(214, 104, 40) };
        Color[] heaps = { Rgb(222, 120, 44), Rgb(196, 80, 40), Rgb(232, 172, 60) };
        var (root, t, site) = Land("Autumn", Rgb(150, 138, 74), Rgb(178, 130, 66), 23, (s, side) =>
        {
            side.ScatterSides(40, 0.75f, SideTreesZ, SideFarZ, (p, i) =>
            {
                if (i % 4 == 3) Flora.Pine(s, p, side.Next(0.9f, 1.3f), Rgb(50, 102, 64), false, side.Next(0f, 360f));
                else Flora.RoundTree(s, p, side.Next(0.85f, 1.35f), crowns[i % crowns.Length], side.Next(0f, 360f));
            });
            side.ScatterSides(16, 0.4f, ScenerySite.FrontZ, SideFarZ, (p, i) => Flora.LeafPile(s, p, side.Next(0.8f, 1.2f), heaps[i % heaps.Length]));
            side.ScatterSides(6, 0.3f, ScenerySite.FrontZ, SideFarZ, (p, _) => Flora.Stump(s, p, side.Next(0.8f, 1.2f)));
            side.ScatterSides(14, 0.15f, SideNearZ, SideFarZ, (p, _) => Flora.Mushroom(s, p, side.Next(0.8f, 1.3f)));
        });
        var mood = Mood(root, sun);
        mood.sunColor = Rgb(255, 222, 178);
        mood.ambientSky = Rgb(130, 118, 120);
        mood.skyTop = Rgb(122, 170, 214);
        mood.skyBottom = Rgb(236, 218, 190);
        mood.fogColor = Rgb(232, 214, 186);
        Path(t, site, Rgb(168, 130, 84));
        site.Scatter(22, 0.75f, (p, i) =>
        {
            // Every fourth plant, i = 3, 7, 11 and so on, is a pine. Choosing by index and not by
            // chance keeps the mix of trees even.
            if (i % 4 == 3) Flora.Pine(t, p, site.Next(0.9f, 1.3f), Rgb(50, 102, 64), false, site.Next(0f, 360f));
            else Flora.RoundTree(t, p, site.Next(0.85f, 1.3f), crowns[i % crowns.Length], site.Next(0f, 360f));
        }, 0.5f, 1.5f);
        site.Scatter(12, 0.4f, (p, i) => Flora.LeafPile(t, p, site.Next(0.8f, 1.2f), heaps[i % heaps.Length]), 0.15f);
        site.Scatter(5, 0.3f, (p, _) => Flora.Stump(t, p, site.Next(0.8f, 1.2f)));
        site.Scatter(9, 0.15f, (p, _) => Flora.Mushroom(t, p, site.Next(0.8f, 1.3f)), 0.1f, ScenerySite.FrontZ);
        return root;
    }

    /// <summary>Snowfield: snow-capped pines, drifts, a frozen pond and a snowman.</summary>
    private static GameObject Snowfield(Light sun)
    {
        var (root, t, site) = Land("Snowfield", Rgb(222, 234, 246), Rgb(200, 218, 240), 37, (s, side) =>
        {
            side.ScatterSides(40, 0.7f, SideTreesZ, SideFarZ, (p, _) => Flora.Pine(s, p, side.Next(0.9f, 1.45f), Rgb(48, 104, 86), true, side.Next(0f, 360f)));
            // A drift is a flattened sphere centred on the ground point, so its lower half is
            // buried and about 0.15 of its 0.3 height shows.
            side.ScatterSides(16, 0.5f, ScenerySite.FrontZ, SideFarZ, (p, _) =>
                Part(s, "Drift", PrimitiveMesh.Sphere, p, new Vector3(side.Next(0.8f, 1.6f), 0.3f, side.Next(0.6f, 1.1f)), Rgb(246, 250, 255), 0.25f));
            side.ScatterSides(8, 0.45f, ScenerySite.FrontZ, SideFarZ, (p, _) => Props.Rock(s, p, side.Next(0.6f, 1f), Rgb(176, 200, 220), side.Next(0f, 360f)));
        });
        var mood = Mood(root, sun);
        mood.sunColor = Rgb(240, 246, 255);
        mood.sunIntensity = 0.75f;
        mood.ambientSky = Rgb(140, 156, 186);
        mood.ambientGround = Rgb(110, 116, 130);
        mood.skyTop = Rgb(150, 190, 232);
        mood.skyBottom = Rgb(226, 238, 250);
        mood.fogColor = Rgb(226, 236, 248);
        Pond(t, site, new Vector3(4.4f, ScenerySite.Y, 13.6f), Rgb(170, 214, 240));
        // Claim reserves the circle and also hands back the point, so the snowman stands just
        // where ground was reserved for it.
        Props.Snowman(t, site.Claim(3.9f, 6.2f, 0.5f), 200f);
        site.Scatter(22, 0.7f, (p, i) => Flora.Pine(t, p, site.Next(0.9f, 1.4f), Rgb(48, 104, 86), true, site.Next(0f, 360f)), 0.5f, 1.5f);
        site.Scatter(12, 0.5f, (p, _) =>
            Part(t, "Drift", PrimitiveMesh.Sphere, p, new Vector3(site.Next(0.8f, 1.6f), 0.3f, site.Next(0.6f, 1.1f)), Rgb(246, 250, 255), 0.25f), 0.3f, 0.5f);
        site.Scatter(6, 0.45f, (p, _) => Props.Rock(t, p, site.Next(0.6f, 1f), Rgb(176, 200, 220), site.Next(0f, 360f)));
        return root;
    }

    /// <summary>Desert: sand dunes, cacti, dry shrubs and sun-bleached rocks.</summary>
    private static GameObject Desert(Light sun)
    {
        var (root, t, site) = Land("Desert", Rgb(230, 196, 134), Rgb(216, 176, 110), 41, (s, side) =>
        {
            side.ScatterSides(12, 1.3f, SideTreesZ, SideFarZ, (p, _) =>
                Part(s, "Dune", PrimitiveMesh.Sphere, p, new Vector3(side.Next(2.2f, 3.6f), side.Next(0.6f, 1.0f), side.Next(1.4f, 2.2f)), Rgb(222, 184, 118), 0.03f,
                    new Vector3(0f, side.Next(0f, 180f), 0f)));
            side.ScatterSides(22, 0.5f, SideTreesZ, SideFarZ, (p, _) => Flora.Cactus(s, p, side.Next(0.75f, 1.25f), side.Next(0f, 360f)));
            side.ScatterSides(14, 0.25f, SideNearZ, SideFarZ, (p, _) => Flora.DryShrub(s, p, side.Next(0.8f, 1.3f)));
            side.ScatterSides(12, 0.45f, ScenerySite.FrontZ, SideFarZ, (p, _) => Props.Rock(s, p, side.Next(0.6f, 1.1f), Rgb(200, 160, 116), side.Next(0f, 360f)));
        });
        var mood = Mood(root, sun);
        mood.sunColor = Rgb(255, 232, 196);
        mood.sunIntensity = 0.85f;
        mood.ambientSky = Rgb(140, 132, 130);
        mood.ambientGround = Rgb(110, 90, 64);
        mood.skyTop = Rgb(96, 170, 230);
        mood.skyBottom = Rgb(246, 226, 190);
        mood.fogColor = Rgb(244, 224, 188);
        // Dunes are half-buried spheres that rise 0.3 to 0.5. A yaw of 0 to 180 covers all
        // directions, since the shape looks the same after a half turn.
        site.Scatter(9, 1.3f, (p, _) =>
            Part(t, "Dune", PrimitiveMesh.Sphere, p, new Vector3(site.Next(2.2f, 3.6f), site.Next(0.6f, 1.0f), site.Next(1.4f, 2.2f)), Rgb(222, 184, 118), 0.03f,
                new Vector3(0f, site.Next(0f, 180f), 0f)), 0.6f, 2f);
        site.Scatter(12, 0.5f, (p, _) => Flora.Cactus(t, p, site.Next(0.75f, 1.2f), site.Next(0f, 360f)), 0.4f);
        site.Scatter(8, 0.25f, (p, _) => Flora.DryShrub(t, p, site.Next(0.8f, 1.3f)), 0.15f, ScenerySite.FrontZ);
        site.Scatter(8, 0.45f, (p, _) => Props.Rock(t, p, site.Next(0.6f, 1.1f), Rgb(200, 160, 116), site.Next(0f, 360f)));
        return root;
    }

    /// <summary>
    /// The claimed radius 1.6 is half the rim's width of 3.2, so it covers the whole oval, which is
    /// only 2.2 deep. The water is smaller than the rim and leaves a band 0.2 wide at the sides.
    /// The tops of rim, water and glint lie 0.015, 0.022 and 0.025 above the given point, so no two
    /// share a height and flicker.
    /// </summary>
    private static void Pond(Transform t, ScenerySite site, Vector3 at, Color water)
    {
        site.Claim(at.X, at.Z, 1.6f);
        Part(t, "PondRim", PrimitiveMesh.Cylinder, at + new Vector3(0f, 0.005f, 0f), new Vector3(3.2f, 0.02f, 2.2f), Shade(water, 0.75f), 0.1f);
        Part(t, "Pond", PrimitiveMesh.Cylinder, at + new Vector3(0f, 0.012f, 0f), new Vector3(2.8f, 0.02f, 1.9f), water, 0.9f);
        Part(t, "Glint", PrimitiveMesh.Cylinder, at + new Vector3(-0.4f, 0.02f, 0.3f), new Vector3(0.7f, 0.01f, 0.25f), Shade(water, 1.3f), 0.9f);
    }

    /// <summary>A trodden path from the back of the board into the distance, where the enemy comes from.</summary>
    private static void Path(Transform t, ScenerySite site, Color dirt)
    {
        // Twelve discs, 1 deep and 0.6 apart, run from z 7.4 to 14 and overlap by 0.4, so each
        // needs its own small step in height.
        for (int i = 0; i < 12; i++)
        {
            float z = 7.4f + i * 0.6f;
            // The sine bends the path about 0.54 to either side: x is 0 at i = 0, 0.54 at i = 3
            // and -0.54 at i = 10.
            float x = MathF.Sin(i * 0.45f) * 0.55f;
            // Radius 0.7 leaves a small margin around the disc's half width of 0.575. Path must
            // run before Scatter for these claims to count.
            site.Claim(x, z, 0.7f);
            Part(t, "Path", PrimitiveMesh.Cylinder, new Vector3(x, ScenerySite.Y + 0.006f + i * 0.0004f, z), new Vector3(1.15f, 0.01f, 1.0f), dirt, 0.02f);
        }
    }
}
