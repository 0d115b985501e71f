/*
 * Tests tween pooling by playing a recycled object next to a newly made one and comparing the two
 * frame by frame, or by checking which object a later request returns. Frames drives the headless
 * engine in steps of 0.1 s, and the tweens advance inside those steps. The pool and the list of
 * active tweens sit behind the static Tweens class, so the order of creating, killing, recycling
 * and creating again is what the tests turn on. Where the reference tween is made before
 * Tweens.Recycle, it cannot be handed the object under test.
 */
using Mergefront.Platform;

namespace Mergefront.Tests.Platform;

/// <summary>
/// A tween handed back with <see cref="Tweens.Recycle"/> is played again by the next tween of its kind: it must
/// play exactly as a new one would, and nothing of its last use (settings, callbacks, waits) may remain.
/// </summary>
[Collection("Engine")]
public sealed class TweenReuseTests
{
    private readonly Engine engine = Engine.CreateHeadless();

    private void Frames(int count)
    {
        for (int i = 0; i < count; i++) engine.Step(0.1f);
    }

    [Fact]
    public void A_recycled_move_plays_as_a_new_one_and_keeps_nothing_of_its_last_use()
    {
        var a = new GameObject("a").Transform;
        var b = new GameObject("b").Transform;
        var c = new GameObject("c").Transform;
        int oldUpdates = 0, oldCompletions = 0, oldKills = 0;
        // Delay, loops, ease, speed mode and three callbacks are all set, so that anything left
        // over shows up in the checks on the second use.
        var first = a.TweenPosition(new Vector3(4, 0, 0), 1f)
            .SetDelay(0.3f).SetLoops(2, LoopType.Yoyo).SetEase(Ease.Linear).SetSpeedBased()
            .OnUpdate(() => oldUpdates++).OnComplete(() => oldCompletions++).OnKill(() => oldKills++);
        var wait = first.WaitForCompletion();
        first.Kill();
        // The pass of this frame drops the killed tween from the active list. The counters are
        // zeroed afterwards because Kill has already run the OnKill callback.
        Frames(1);
        (oldUpdates, oldCompletions, oldKills) = (0, 0, 0);

        var fresh = c.TweenPosition(new Vector3(0, 2, 1), 0.7f);
        Tweens.Recycle(first);
        var again = b.TweenPosition(new Vector3(0, 2, 1), 0.7f);

        Assert.Same(first, again);
        Assert.Equal(0f, again.Delay);
        Assert.Equal(1, again.Loops);
        Assert.Equal(0.7f, again.Duration);
        Assert.Same(b, again.Target);
        Assert.False(again.HasStarted);
        // This wait belongs to the first use, which has ended. It must not begin waiting again
        // just because the same object now runs for another target.
        Assert.False(wait.KeepWaiting);
        // Twenty frames make 2 s against a duration of 0.7 s, so the comparison covers the move,
        // the frame it ends in and the idle frames after it.
        for (int frame = 0; frame < 20; frame++)
        {
            Frames(1);
            Assert.Equal(c.Position, b.Position);
            Assert.Equal(fresh.IsActive, again.IsActive);
        }
        Assert.True(again.IsComplete);
        // The first tween was killed before it could move anything, so a leftover target or setter
        // would show here as movement of a.
        Assert.Equal(Vector3.Zero, a.Position);
        Assert.Equal((0, 0, 0), (oldUpdates, oldCompletions, oldKills));
        Assert.Equal(0, Tweens.System.ActiveCount);
    }

    [Fact]
    public void A_tween_replayed_before_the_pass_that_drops_it_moves_once_a_frame()
    {
        var b = new GameObject("b").Transform;
        var c = new GameObject("c").Transform;
        // Killed and replayed within one frame: it is still in the list from its first use.
        var first = b.TweenPosition(new Vector3(9, 9, 9), 1f);
        first.Kill();
        Tweens.Recycle(first);
        // If the replay gave the tween a second place in the list, b would stand at 0.2 after one
        // frame while c stands at 0.1.
        var again = b.TweenPosition(new Vector3(1, 0, 0), 1f).SetEase(Ease.Linear);
        var fresh = c.TweenPosition(new Vector3(1, 0, 0), 1f).SetEase(Ease.Linear);
        Assert.Same(first, again);
        for (int frame = 0; frame < 12; frame++)
        {
            Frames(1);
            Assert.Equal(c.Position, b.Position);
        }
        Assert.Equal(new Vector3(1, 0, 0), b.Position);
    }

    [Fact]
    public void A_running_tween_is_not_taken_back()
    {
        var b = new GameObject("b").Transform;
        var c = new GameObject("c").Transform;
        var running = b.TweenPosition(new Vector3(1, 0, 0), 1f);
        // Recycle leaves an active tween alone. Were it pooled here, the next request would take
        // it over and b would stop short of its end value.
        Tweens.Recycle(running);
        var other = c.TweenPosition(new Vector3(2, 0, 0), 1f);
        Assert.NotSame(running, other);
        Frames(10);
        Assert.Equal(new Vector3(1, 0, 0), b.Position);
        Assert.Equal(new Vector3(2, 0, 0), c.Position);
    }

    [Fact]
    public void A_tween_handed_back_twice_is_handed_out_once()
    {
        var first = new GameObject("a").Transform.TweenPosition(Vector3.One, 0.1f);
        // The duration is 0.1 s, so the tween has ended by the time it is handed back, which
        // Recycle requires.
        Frames(2);
        Tweens.Recycle(first);
        // A second entry in the pool would make b and c one object, and setting up c would
        // overwrite the tween of b.
        Tweens.Recycle(first);
        var b = new GameObject("b").Transform.TweenPosition(Vector3.One, 0.5f);
        var c = new GameObject("c").Transform.TweenPosition(Vector3.One, 0.5f);
        Assert.Same(first, b);
        Assert.NotSame(b, c);
    }

    [Fact]
    public void A_recycled_sequence_brings_its_tweens_back_and_both_play_as_new()
    {
        var a = new GameObject("a").Transform;
        var b = new GameObject("b").Transform;
        var c = new GameObject("c").Transform;
        int oldCalls = 0;
        var first = Tweens.Sequence()
            .Append(a.TweenScale(2f, 0.3f))
            .AppendCallback(() => oldCalls++)
            .Append(a.TweenPosition(new Vector3(5, 0, 0), 0.5f));
        first.SetLoops(2);
        // One pass lasts 0.3 + 0.5 = 0.8 s and two last 1.6 s, so 2 s of frames finish the
        // sequence.
        Frames(20);
        Assert.False(first.IsActive);
        oldCalls = 0;

        // Both sequences come from one recipe. The move covers 3 units at speed 2, which is 1.5 s,
        // so the whole lasts 1.8 s and fits into the 3 s compared below.
        Sequence Build(Transform t) => Tweens.Sequence()
            .Append(t.TweenScale(Vector3.One * 0.5f, 0.3f))
            .Append(t.TweenPosition(new Vector3(0, 3, 0), 2f).SetSpeedBased());
        var fresh = Build(c);
        Tweens.Recycle(first);
        var again = Build(b);

        Assert.Same(first, again);
        Assert.Equal(1, again.Loops);
        for (int frame = 0; frame < 30; frame++)
        {
            Frames(1);
            Assert.Equal(c.LocalScale, b.LocalScale);
            Assert.Equal(c.Position, b.Position);
            Assert.Equal(fresh.IsActive, again.IsActive);
        }
        Assert.True(again.IsComplete);
        Assert.Equal(0, oldCalls);
        // The inner tweens of the first use must not write to their old target again, so a stays
        // where that use left it.
        Assert.Equal(new Vector3(5, 0, 0), a.Position);
    }
}
