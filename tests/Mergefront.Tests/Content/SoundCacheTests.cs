/*
 * Checks that a sound cache file gives back exactly what was written or is refused, and that
 * loading the game's sounds works whatever state the file is in. The first tests drive SoundCache
 * alone: they write a small set of clips, change the file or the request, then read it back. The
 * later ones go through GameSounds.Load, which takes samples from the file or makes them again,
 * and compare the result with planted samples or with GameSounds.Shared. Work that Load leaves
 * running has to be awaited through Finished before the file is looked at again.
 */
using Mergefront.Content.Sounds;
using Mergefront.Platform;

namespace Mergefront.Tests.Content;

public sealed class SoundCacheTests : IDisposable
{
    /// <summary>
    /// The test runner makes a new instance of the class for each test case, so each case gets its
    /// own empty folder and Dispose removes it.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("mergefront-sounds-").FullName;

    public void Dispose() => Directory.Delete(dir, true);

    /// <summary>
    /// The "cache" folder does not exist at first, so Write has to create it; a test that puts
    /// bytes there directly must create it beforehand.
    /// </summary>
    private string File_ => Path.Combine(dir, "cache", "sounds.bin");

    private static readonly string[] Names = { "A", "Bee" };

    /// <summary>
    /// Three and four samples make 7 in all, a count the damage test relies on to find where the
    /// samples begin.
    /// </summary>
    private static readonly short[][] Clips = { new short[] { 1, -2, 3 }, new short[] { 32767, -32767, 0, 5 } };

    /// <summary>
    /// Counts up from the seed over 32 bytes: Key(1) is 1, 2, ... 32 and Key(2) is 2, 3, ... 33, so
    /// keys from different seeds differ in each byte.
    /// </summary>
    private static byte[] Key(byte seed) => Enumerable.Repeat(seed, 32).Select((b, i) => (byte)(b + i)).ToArray();

    [Fact]
    public void What_is_written_reads_back_sample_for_sample_and_leaves_no_temporary_behind()
    {
        SoundCache.Write(File_, Key(1), Names, Clips, 44100);

        var read = SoundCache.TryRead(File_, Key(1), Names, 44100, out string? why);

        Assert.Null(why);
        Assert.NotNull(read);
        Assert.Equal(Clips, read);
        // The finished file must be the only one in its folder, which shows that no temporary was
        // left beside it.
        Assert.Equal(new[] { File_ }, Directory.GetFiles(Path.GetDirectoryName(File_)!));
    }

    [Fact]
    public void Writing_clears_away_temporaries_a_quick_exit_left_behind_but_not_one_being_written()
    {
        string folder = Path.GetDirectoryName(File_)!;
        Directory.CreateDirectory(folder);
        string old = Path.Combine(folder, ".sounds.bin.0123.tmp"), fresh = Path.Combine(folder, ".sounds.bin.4567.tmp"), other = Path.Combine(folder, "keep.tmp");
        foreach (var f in new[] { old, fresh, other }) File.WriteAllText(f, "half");
        // One minute past the age limit makes this a stray. The fresh one has the same kind of
        // name but keeps its present time, as if another process were still writing it.
        File.SetLastWriteTimeUtc(old, DateTime.UtcNow - SoundCache.StrayAge - TimeSpan.FromMinutes(1));
        // A day old but named differently: it must survive, so age alone is no reason to delete a
        // file.
        File.SetLastWriteTimeUtc(other, DateTime.UtcNow - TimeSpan.FromDays(1));

        SoundCache.Write(File_, Key(1), Names, Clips, 44100);

        Assert.False(File.Exists(old));
        Assert.True(File.Exists(fresh));
        Assert.True(File.Exists(other));
    }

    public static TheoryData<string> Damages() => new()
    {
        "missing", "empty", "cut in the header", "cut in the samples", "cut before the checksum", "a sample changed",
        "a byte more", "not a cache", "another key", "other names", "another rate",
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_file_that_is_not_whole_and_this_keys_is_never_used(string damage)
    {
        SoundCache.Write(File_, Key(1), Names, Clips, 44100);
        var bytes = File.ReadAllBytes(File_);
        // Counts back from the end: a 32-byte checksum, then 7 samples of two bytes, so the
        // samples start 46 bytes before the end.
        int samplesAt = bytes.Length - 32 - 7 * 2;
        byte[] key = Key(1);
        var names = Names;
        int rate = 44100;
        switch (damage)
        {
            case "missing": File.Delete(File_); break;
            case "empty": File.WriteAllBytes(File_, Array.Empty<byte>()); break;
            case "cut in the header": File.WriteAllBytes(File_, bytes[..20]); break;
            // Five bytes of samples remain, so the cut falls in the middle of the third sample.
            case "cut in the samples": File.WriteAllBytes(File_, bytes[..(samplesAt + 5)]); break;
            case "cut before the checksum": File.WriteAllBytes(File_, bytes[..^1]); break;
            case "a sample changed":
                // Flips one bit in the second sample; the length stays right, so only a look at
                // the contents can reveal it.
                bytes[samplesAt + 2] ^= 1;
                File.WriteAllBytes(File_, bytes);
                break;
            case "a byte more": File.WriteAllBytes(File_, bytes.Append((byte)0).ToArray()); break;
            case "not a cache": File.WriteAllText(File_, "{\"MusicEnable\": 1}"); break;
            case "another key": key = Key(2); break;
            // As many names, of the same lengths, with one letter changed: comparing counts or
            // sizes would not notice.
            case "other names": names = new[] { "A", "Bea" }; break;
            case "another rate": rate = 48000; break;
        }

        var read = SoundCache.TryRead(File_, key, names, rate, out string? why);

        Assert.Null(read);
        // A missing file is the normal first start and gives no reason; each other kind of damage
        // must say why the file was refused.
        if (damage == "missing") Assert.Null(why);
        else Assert.False(string.IsNullOrEmpty(why));
    }

    [Fact]
    public void Clips_left_on_disk_are_checked_then_read_where_they_lie_even_after_the_file_is_replaced()
    {
        SoundCache.Write(File_, Key(1), Names, Clips, 44100);

        // The predicate picks the clips to leave on disk, here the second only; the first comes
        // back as an array in memory.
        var open = SoundCache.TryOpen(File_, Key(1), Names, 44100, i => i == 1, out string? why);

        Assert.Null(why);
        Assert.NotNull(open);
        Assert.IsType<Pcm16Array>(open[0]);
        Assert.IsNotType<Pcm16Array>(open[1]);
        var block = new short[3];
        Assert.Equal((4, 3), (open[1].Count, open[1].Read(1, block)));
        Assert.Equal(new short[] { -32767, 0, 5 }, block);
        // A later start writes a new file over it: what was checked stays what is heard.
        SoundCache.Write(File_, Key(1), Names, new[] { Clips[0], new short[] { 9, 9, 9, 9 } }, 44100);
        // Only one sample is left from position 3, so Read returns 1 and fills just the first
        // place. It must be the old 5, not the new 9.
        Assert.Equal(1, open[1].Read(3, block));
        Assert.Equal(5, block[0]);
        Assert.Equal(0, open[1].Read(4, block));
    }

    [Fact]
    public void A_clip_left_on_disk_is_checked_all_the_same()
    {
        SoundCache.Write(File_, Key(1), Names, Clips, 44100);
        var bytes = File.ReadAllBytes(File_);
        // The second clip's last sample, just before the checksum.
        bytes[^34] ^= 4;
        File.WriteAllBytes(File_, bytes);

        // The damaged clip is the one left on disk, so the checksum has to cover it when the file
        // is opened, not when it is played.
        Assert.Null(SoundCache.TryOpen(File_, Key(1), Names, 44100, i => i == 1, out string? why));
        Assert.Contains("checksum", why);
    }

    [Fact]
    public void The_key_changes_with_the_names_and_the_rate()
    {
        var k = SoundCache.KeyFor(Names, 44100);

        Assert.Equal(k, SoundCache.KeyFor(Names, 44100));
        Assert.NotEqual(k, SoundCache.KeyFor(new[] { "A" }, 44100));
        Assert.NotEqual(k, SoundCache.KeyFor(Names, 22050));
    }

    private static short[] Pcm(AudioClip c)
    {
        var p = new short[c.SampleCount];
        c.ReadPcm16(0, p);
        return p;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_set_is_served_from_the_cache_only_under_this_builds_key(bool keyMatches)
    {
        // Samples no recipe makes: if the clips carry them, they came from the file.
        var names = GameSounds.RecipeNames;
        // Each clip is 40 samples of one constant, 7 for the first name, 8 for the next, so a clip
        // served under the wrong name would show.
        var planted = names.Select((_, i) => Enumerable.Repeat((short)(i + 7), 40).ToArray()).ToArray();
        int music = names.ToList().IndexOf("BackgroundMusic");
        // The music is replaced by silence of the full loop length, long enough for the block read
        // at 5000 below.
        planted[music] = new short[MusicComposer.LoopSamples];
        SoundCache.Write(File_, keyMatches ? GameSounds.CacheKey() : Key(3), names, planted, SoundSynth.SampleRate);

        var set = GameSounds.Load(File_, eager: true);

        var click = Pcm(set.Click);
        if (keyMatches)
        {
            Assert.Equal(planted[names.ToList().IndexOf("Click")], click);
            // The music is read from the file as it is played, block by block.
            var block = new short[100];
            // Changes the test's own array only. The file was written with zeros, so the block
            // read next must hold zeros and not 3s.
            planted[music].AsSpan(5000, 100).Fill(3);
            Assert.Equal(100, set.BackgroundMusic.ReadPcm16(5000, block));
            Assert.All(block, b => Assert.Equal(0, b));
        }
        else
        {
            Assert.Equal(Pcm(GameSounds.Shared.Click), click);
            // Made again and kept under the right key for the next start.
            await set.Finished;
            // The file was planted under Key(3), so it opens under the real key only if loading
            // has written it anew.
            Assert.NotNull(SoundCache.TryRead(File_, GameSounds.CacheKey(), names, SoundSynth.SampleRate, out _));
        }
    }

    [Fact]
    public async Task A_damaged_cache_gives_the_very_samples_the_recipes_make_and_is_written_whole_again()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(File_)!);
        File.WriteAllBytes(File_, new byte[] { (byte)'M', (byte)'F', 0, 1, 2 });

        var set = GameSounds.Load(File_, eager: true);

        foreach (var (a, b) in set.All.Zip(GameSounds.Shared.All)) Assert.True(Pcm(a).AsSpan().SequenceEqual(Pcm(b)), a.Name);
        // The samples are usable before this point, but the file may still be being written;
        // reading it earlier would be a race.
        await set.Finished;
        Assert.NotNull(SoundCache.TryRead(File_, GameSounds.CacheKey(), GameSounds.RecipeNames, SoundSynth.SampleRate, out _));
        var again = GameSounds.Load(File_, eager: true);
        foreach (var (a, b) in again.All.Zip(GameSounds.Shared.All)) Assert.True(Pcm(a).AsSpan().SequenceEqual(Pcm(b)), a.Name);
    }

    [Fact]
    public async Task A_cache_that_cannot_be_written_leaves_the_sounds_whole()
    {
        // A file where the cache folder should be.
        File.WriteAllText(Path.Combine(dir, "cache"), "in the way");

        // With a plain file in the folder's place the cache cannot be created. Load must still
        // give sounds, and awaiting Finished must not throw.
        var set = GameSounds.Load(File_, eager: true);
        await set.Finished;

        Assert.Equal(Pcm(GameSounds.Shared.Hits[0]), Pcm(set.Hits[0]));
        Assert.Equal(GameSounds.Shared.BackgroundMusic.SampleCount, Pcm(set.BackgroundMusic).Length);
    }
}
