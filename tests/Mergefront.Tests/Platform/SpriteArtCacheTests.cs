/*
 * Tests the picture cache by painting the same recipes with and without it and comparing pixels.
 * Disc makes the usual test picture and counts in asked how often its shape is evaluated, so a
 * count of 0 proves that nothing was painted. WithCache plays one run of the program: open the
 * file, make the picture, save on closing. Calling it twice on one path therefore stands for two
 * runs, with the second fed by the first.
 */
using Mergefront.Content.UI;
using Mergefront.Platform;

namespace Mergefront.Tests.Platform;

/// <summary>
/// The painted art kept between runs: a stored picture is served instead of painted and is the very picture
/// the painter makes; a different recipe is never served another's picture; a damaged or foreign file only
/// means painting again, and the next save puts a good file back.
/// </summary>
public sealed class SpriteArtCacheTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so each has a folder of its own and starts with
    /// nothing stored.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("mergefront-art-").FullName;

    /// <summary>
    /// The "cache" folder does not exist at first, so saving has to create it.
    /// </summary>
    private string CachePath => Path.Combine(dir, "cache", SpriteArtCache.FileName);

    public void Dispose()
    {
        // Cleared here as well, because a test that fails half way may leave its cache current.
        SpriteArtCache.Current = null;
        Directory.Delete(dir, recursive: true);
    }

    // Set by a shape's distance function when it is asked: a static, so that it is no part of any recipe.
    private static int asked;

    /// <summary>A small picture: a disc of <paramref name="radius"/> with a ring, in two colours.</summary>
    private static Texture2D Disc(float radius, Color colour, int size = 40)
    {
        var c = new SpriteCanvas(size, size);
        var centre = new Vector2(size * 0.5f, size * 0.5f);
        c.Fill(p =>
        {
            // Counted with Interlocked because the shape may be asked from several threads. Only
            // this first fill counts, which is enough to tell painting from serving.
            Interlocked.Increment(ref asked);
            return Sdf.Circle(p, centre, radius);
        }, colour, 0.8f);
        c.Fill(p => Sdf.Ring(p, centre, radius * 0.6f, 2f), p => Color.Lerp(Color.White, colour, p.Y / size));
        return c.ToTexture("disc");
    }

    /// <summary>Paints with the cache at <see cref="CachePath"/> open on this thread, then saves and closes it.</summary>
    private byte[] WithCache(Func<Texture2D> paint, out int storedBefore)
    {
        using var cache = SpriteArtCache.Open(CachePath);
        // Read before painting, so it tells what the file held and not what this run adds.
        storedBefore = cache.StoredCount;
        SpriteArtCache.Current = cache;
        // The pixels are read while the cache is still current, so that a picture painted only on
        // first reading also goes through it. The file is saved when the using ends, after the
        // return value has been made.
        var pixels = (byte[])paint().Pixels.Clone();
        SpriteArtCache.Current = null;
        return pixels;
    }

    [Fact]
    public void A_stored_picture_is_served_without_painting_and_equals_the_painted_one()
    {
        // No cache is current here, so this is the plainly painted picture both later runs are
        // measured against.
        var painted = (byte[])Disc(13.5f, Color.FromHex("#3A7BD5")).Pixels.Clone();

        var first = WithCache(() => Disc(13.5f, Color.FromHex("#3A7BD5")), out int before);
        Assert.Equal(0, before);
        Assert.True(File.Exists(CachePath));

        Volatile.Write(ref asked, 0);
        var second = WithCache(() => Disc(13.5f, Color.FromHex("#3A7BD5")), out int stored);
        Assert.Equal(1, stored);
        Assert.Equal(0, Volatile.Read(ref asked));
        Assert.Equal(painted, first);
        Assert.Equal(painted, second);
    }

    [Fact]
    public void Art_of_the_game_comes_back_from_the_cache_byte_for_byte()
    {
        Texture2D[] Make()
        {
            var b = new ArtBrush(130, 70);
            b.Outlined(p => Sdf.Box(p, Vector2.Zero, new Vector2(1.6f, 0.7f), 0.3f), Color.Black, Color.FromHex("#FFE27A"), Color.FromHex("#D98200"));
            b.At(new Vector2(0.9f, 0.1f), 0.4f, reach: 1.3f).Outlined(p => Sdf.Circle(p, Vector2.Zero, 0.9f), Color.Black, Color.White, Color.FromHex("#A9B8C8"));
            return new[] { IconPainter.Paint(UiIcon.Coin, 77), IconPainter.Paint(UiIcon.Close, 45), (Texture2D)b.ToSprite("art").Texture };
        }
        var painted = Make().Select(t => (byte[])t.Pixels.Clone()).ToArray();
        // The first pass finds nothing and paints; its cache is saved when the loop body ends, so
        // the second pass opens a file with all three pictures.
        for (int pass = 0; pass < 2; pass++)
        {
            using var cache = SpriteArtCache.Open(CachePath);
            Assert.Equal(pass == 0 ? 0 : painted.Length, cache.StoredCount);
            SpriteArtCache.Current = cache;
            var got = Make().Select(t => (byte[])t.Pixels.Clone()).ToArray();
            SpriteArtCache.Current = null;
            for (int i = 0; i < painted.Length; i++) Assert.Equal(painted[i], got[i]);
        }
    }

    public static TheoryData<string> Changes => new() { "radius", "colour", "size" };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_changed_recipe_is_painted_not_served_the_stored_picture(string change)
    {
        WithCache(() => Disc(13.5f, Color.FromHex("#3A7BD5")), out _);
        // Each variant changes one argument by a little; the colour differs by a single step of
        // blue, D5 to D6.
        Func<Texture2D> other = change switch
        {
            "radius" => () => Disc(12.5f, Color.FromHex("#3A7BD5")),
            "colour" => () => Disc(13.5f, Color.FromHex("#3A7BD6")),
            _ => () => Disc(13.5f, Color.FromHex("#3A7BD5"), size: 41),
        };
        var expected = (byte[])other().Pixels.Clone();
        // Reset only now, since painting the expected picture has also raised the counter.
        Volatile.Write(ref asked, 0);
        var got = WithCache(other, out int stored);
        Assert.Equal(1, stored);
        Assert.True(Volatile.Read(ref asked) > 0);
        Assert.Equal(expected, got);
    }

    [Fact]
    public void Recipes_hash_by_what_the_shapes_capture_and_refuse_engine_objects()
    {
        // Wraps the shape in one fixed fill step on a 10 x 10 canvas, so that two hashes can
        // differ only through the function itself.
        static ArtKey? HashOf(Func<Vector2, float> sdf)
        {
            var steps = new List<SpriteCanvas.FillStep> { new(sdf, null, Color.White, 0f, 2f) };
            return SpriteRecipe.Hash(10, 10, steps);
        }
        // Each call gives a new delegate with its own captured value. Equal hashes for two
        // Circle(3f) therefore show that the contents count and not the identity of the object.
        Func<Vector2, float> Circle(float r) => p => Sdf.Circle(p, Vector2.Zero, r);
        Func<Vector2, float> Polygon(Vector2[] v) => p => Sdf.Polygon(p, v);

        Assert.NotNull(HashOf(Circle(3f)));
        Assert.Equal(HashOf(Circle(3f)), HashOf(Circle(3f)));
        Assert.NotEqual(HashOf(Circle(3f)), HashOf(Circle(3.0001f)));
        // Captured arrays count by their contents, and a function inside a function counts too.
        Assert.Equal(HashOf(Polygon(new[] { Vector2.One, Vector2.Zero })), HashOf(Polygon(new[] { Vector2.One, Vector2.Zero })));
        Assert.NotEqual(HashOf(Polygon(new[] { Vector2.One, Vector2.Zero })), HashOf(Polygon(new[] { Vector2.One, Vector2.UnitX })));
        // C# keeps the captured locals of one scope in one object, so these functions share it
        // with thing below. thing is still null while they are hashed; setting it earlier could
        // make both hashes null and the comparison fail.
        var inner3 = Circle(3f);
        var inner4 = Circle(4f);
        Assert.NotEqual(HashOf(p => inner3(p) - 1f), HashOf(p => inner4(p) - 1f));
        // Something that is not plain data gives no hash: such a picture is always painted.
        var thing = new GameObject("not art");
        Assert.Null(HashOf(p => thing.Transform.Position.X + p.X));
        var list = new List<float> { 1f };
        Assert.Null(HashOf(p => list[0] + p.X));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    [InlineData(17)]
    [InlineData(300)]
    public void Keys_keep_the_hash_and_the_file_layout_of_a_128_bit_number(int length)
    {
        // Files written before the key had halves of its own stored the UInt128 little-endian: they must read the same.
        var data = new byte[length];
        new Random(length).NextBytes(data);
        var hash = new System.IO.Hashing.XxHash128();
        hash.Append(data);
        UInt128 number = hash.GetCurrentHashAsUInt128();
        var key = ArtKey.Of(hash);
        // The shift by 64 gives the upper half and the cast to ulong keeps the lower one.
        Assert.Equal(new ArtKey((ulong)(number >> 64), (ulong)number), key);
        var asNumber = new byte[16];
        // Little-endian puts the lower half in bytes 0 to 7 and the upper half in 8 to 15; Write
        // has to use the same order.
        System.Buffers.Binary.BinaryPrimitives.WriteUInt128LittleEndian(asNumber, number);
        var asKey = new byte[16];
        key.Write(asKey);
        Assert.Equal(asNumber, asKey);
        Assert.Equal(key, ArtKey.Read(asNumber));
        Assert.True(ArtKey.Comparer.Equals(key, ArtKey.Read(asKey)));
        // One bit is flipped in each half in turn, so a comparer that looks at only one half
        // fails.
        Assert.False(ArtKey.Comparer.Equals(key, key with { Lower = key.Lower ^ 1 }));
        Assert.False(ArtKey.Comparer.Equals(key, key with { Upper = key.Upper ^ 1 }));
    }

    public static TheoryData<string> Damage => new() { "cut short", "noise", "flipped pixel", "flipped index", "empty", "other build" };

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_or_foreign_file_means_painting_again_and_the_next_save_mends_it(string damage)
    {
        var expected = (byte[])Disc(13.5f, Color.FromHex("#E8505B")).Pixels.Clone();
        WithCache(() => Disc(13.5f, Color.FromHex("#E8505B")), out _);
        var bytes = File.ReadAllBytes(CachePath);
        switch (damage)
        {
            case "cut short":
                bytes = bytes[..(bytes.Length - 100)];
                break;
            case "noise":
                new Random(7).NextBytes(bytes);
                break;
            case "flipped pixel":
                bytes[^37] ^= 0x40;
                break;
            case "flipped index":
                bytes[40] ^= 0x01;
                break;
            case "empty":
                bytes = Array.Empty<byte>();
                break;
            case "other build":
                // Stores the same picture under another build key, so the recipe matches and only
                // the build differs. The using block must close before the file is read, because
                // closing writes it.
                using (var other = SpriteArtCache.Open(CachePath + ".other", build: new ArtKey(0, 12345)))
                {
                    SpriteArtCache.Current = other;
                    _ = Disc(13.5f, Color.FromHex("#E8505B")).Pixels;
                    SpriteArtCache.Current = null;
                }
                bytes = File.ReadAllBytes(CachePath + ".other");
                break;
        }
        File.WriteAllBytes(CachePath, bytes);

        // The stored count is ignored here, as only the right pixels matter. The run after it
        // shows the repair: one picture stored, and no painting.
        var got = WithCache(() => Disc(13.5f, Color.FromHex("#E8505B")), out _);
        Assert.Equal(expected, got);

        Volatile.Write(ref asked, 0);
        var mended = WithCache(() => Disc(13.5f, Color.FromHex("#E8505B")), out int stored);
        Assert.Equal(1, stored);
        Assert.Equal(0, Volatile.Read(ref asked));
        Assert.Equal(expected, mended);
    }

    [Fact]
    public void A_picture_read_from_many_threads_at_once_is_painted_once_and_the_same_for_all()
    {
        Volatile.Write(ref asked, 0);
        var reference = Disc(15f, Color.FromHex("#6BE37F"), size: 64).Pixels;
        // The cost of painting once, taken from a separate texture. If two of the eight readers
        // both painted, the final count would be higher than this.
        int once = Volatile.Read(ref asked);
        Volatile.Write(ref asked, 0);
        var tex = Disc(15f, Color.FromHex("#6BE37F"), size: 64);
        var seen = new byte[8][];
        // Each index writes its own slot, so the array needs no lock. Assert.Same then demands
        // that all readers got one and the same array.
        Parallel.For(0, seen.Length, i => seen[i] = tex.Pixels);
        Assert.All(seen, s => Assert.Same(seen[0], s));
        Assert.Equal(reference, seen[0]);
        Assert.Equal(once, Volatile.Read(ref asked));
    }
}
