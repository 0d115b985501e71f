/*
 * Loads the game scene in a headless engine and checks where the scenery of the lands is placed.
 * Side scenery follows the screen size when a frame runs, so a new size or active land needs
 * host.Step() before anything is read. xUnit makes a new instance for each test, so each starts
 * with its own host and a portrait window.
 */
using Mergefront.Content.Scenery;
using Mergefront.Devtools;
using Mergefront.Platform;
using Quorvel;

namespace Mergefront.Tests.Content;

/// <summary>The land beside the phone-shaped column, seen in wide windows, and the flat pieces of every land.</summary>
[Collection("Engine")]
public sealed class WideSceneryTests : IDisposable
{
    private readonly HeadlessHost host = new(540, 960);

    public void Dispose() => host.Dispose();

    [Fact]
    public void A_wide_window_dresses_the_sides_of_the_shown_land_beside_the_column_and_a_narrow_one_hides_them()
    {
        var gm = HeadlessGameScene.Load(host);
        var shown = gm.maps.Single(m => m.ActiveSelf).GetComponent<WideScenery>()!;
        // Sides are built on demand: none exist while the window has only been narrow.
        Assert.Null(shown.Sides);

        host.Engine.SetScreenSize(1920, 1080);
        host.Step();
        var sides = shown.Sides!;
        Assert.True(sides.ActiveInHierarchy);
        var pieces = Enumerable.Range(0, sides.Transform.ChildCount).Select(sides.Transform.GetChild).ToList();
        Assert.True(pieces.Count(p => p.GameObject.Name is "RoundTree" or "Pine" or "Cactus") >= 20, "trees stand beside the column");
        foreach (var p in pieces)
        {
            var at = p.Position;
            Assert.True(MathF.Abs(at.X) >= ScenerySite.VisibleHalfWidth(at.Z), $"{p.GameObject.Name} at {at} stands in the column's own view");
            Assert.False(ScenerySite.OnBoard(at.X, at.Z, 0f), $"{p.GameObject.Name} at {at} stands on the board");
        }
        // Hidden lands build nothing, even in a wide window.
        Assert.All(gm.maps.Where(m => !m.ActiveSelf), m => Assert.Null(m.GetComponent<WideScenery>()!.Sides));

        host.Engine.SetScreenSize(1080, 1920);
        host.Step();
        Assert.False(sides.ActiveInHierarchy);
        host.Engine.SetScreenSize(1280, 720);
        host.Step();
        Assert.True(sides.ActiveInHierarchy);
        // The narrow window hid the sides without discarding them; the wide one shows the same
        // object again.
        Assert.Same(sides, shown.Sides);
    }

    [Fact]
    public void Overlapping_flat_pieces_of_a_land_never_lie_at_one_height()
    {
        // Two opaque discs at one height flicker in stripes where they overlap: the depth test cannot
        // tell which is in front.
        var gm = HeadlessGameScene.Load(host);
        host.Engine.SetScreenSize(1920, 1080);
        foreach (var land in gm.maps.Concat(gm.maps2))
        {
            // With one land active at a time, Step dresses that land for the wide window before
            // its pieces are collected.
            foreach (var m in gm.maps.Concat(gm.maps2)) m.SetActive(m == land);
            host.Step();
            var flat = land.GetComponentsInChildren<MeshRenderer>()
                .Where(r => !r.IsTransparent && r.WorldBounds.Size.Y < 0.03f)
                .Select(r => (r.GameObject.Name, Box: r.WorldBounds))
                .ToList();
            // Without a minimum count, an empty list would pass the pair check unnoticed.
            Assert.True(land.Name is not "Meadow" || flat.Count > 20, "the meadow has its patches and path");
            for (int i = 0; i < flat.Count; i++)
            {
                for (int j = i + 1; j < flat.Count; j++)
                {
                    var (a, b) = (flat[i].Box, flat[j].Box);
                    // World boxes are compared strictly: pieces that only share an edge do not
                    // overlap, but round pieces whose box corners cross do count.
                    bool overlap = a.Min.X < b.Max.X && b.Min.X < a.Max.X && a.Min.Z < b.Max.Z && b.Min.Z < a.Max.Z;
                    if (!overlap) continue;
                    // Tops at 0.0100 and 0.0102 fail; 0.0100 and 0.0104 pass.
                    Assert.True(MathF.Abs(a.Max.Y - b.Max.Y) >= 0.0003f,
                        $"{land.Name}: {flat[i].Name} and {flat[j].Name} overlap at one height ({a.Max.Y:0.0000})");
                }
            }
        }
    }
}
