using System.Numerics;
using Mergefront.Desktop.Render;
using Xunit;

namespace Mergefront.Tests.Desktop;

/// <summary>The kept picture of the ground must never show a ground that has changed.</summary>
public class GroundCacheTests
{
    private static GroundKey Key(int width, Vector3 eye, Matrix4x4[] instances, int count)
    {
        var k = new GroundKey();
        k.Add(width);
        k.Add(eye);
        k.Add<Matrix4x4>(instances.AsSpan(0, count));
        return k;
    }

    [Fact]
    public void TheSameValuesInTheSameOrderMatchAndAnyChangeDoesNot()
    {
        var instances = Enumerable.Range(0, 300).Select(i => Matrix4x4.CreateTranslation(i, 0, 0)).ToArray();
        var kept = Key(540, new Vector3(0, 10, -5), instances, 300);

        Assert.True(Key(540, new Vector3(0, 10, -5), instances, 300).SameAs(kept));
        Assert.False(Key(541, new Vector3(0, 10, -5), instances, 300).SameAs(kept));
        Assert.False(Key(540, new Vector3(0, 10.001f, -5), instances, 300).SameAs(kept));
        // One draw fewer, or the last one moved a little: not the same ground.
        Assert.False(Key(540, new Vector3(0, 10, -5), instances, 299).SameAs(kept));
        var moved = (Matrix4x4[])instances.Clone();
        moved[299].M43 += 1e-4f;
        Assert.False(Key(540, new Vector3(0, 10, -5), moved, 300).SameAs(kept));
        // A key cleared and filled again (as each frame does) compares afresh.
        var reused = Key(540, new Vector3(0, 10, -5), moved, 300);
        reused.Clear();
        reused.Add(540);
        reused.Add(new Vector3(0, 10, -5));
        reused.Add<Matrix4x4>(instances.AsSpan(0, 300));
        Assert.True(reused.SameAs(kept));
    }

    [Fact]
    public void AThingSettlesAfterDrawingTheSameForTheGivenPassesAndLeavesAtOnceWhenItChanges()
    {
        var set = new SettledSet<string, int>(3);
        var seen = new List<bool>();
        foreach (int state in new[] { 1, 1, 1, 1, 1, 2, 2, 2, 2, 2 })
        {
            set.NextPass();
            seen.Add(set.Observe("ring", state));
        }
        Assert.Equal(new[] { false, false, false, true, true, false, false, false, true, true }, seen);
    }

    [Fact]
    public void ThingsNotSeenForAWhileAreForgottenAndStartAgainUnsettled()
    {
        var set = new SettledSet<string, int>(1);
        set.NextPass();
        set.Observe("gone", 7);
        set.NextPass();
        Assert.True(set.Observe("gone", 7));
        for (int i = 0; i < 1200; i++)
        {
            set.NextPass();
            set.Observe("stays", 1);
        }
        Assert.Equal(1, set.Count);
        Assert.False(set.Observe("gone", 7));
    }

    [Fact]
    public void ForgettingManyThingsInOnePassMakesNoGarbage()
    {
        // The sweep runs in the middle of a fight, when the board's pieces from before it drop out all at once.
        var set = new SettledSet<int, int>(1);
        set.NextPass();
        for (int i = 0; i < 2000; i++) set.Observe(i, i);
        set.Observe(-1, 0);
        for (int i = 1; i < 599; i++)
        {
            set.NextPass();
            set.Observe(-1, 0);
        }
        long before = GC.GetAllocatedBytesForCurrentThread();
        set.NextPass();
        long made = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(1, set.Count);
        Assert.Equal(0, made);
    }
}
