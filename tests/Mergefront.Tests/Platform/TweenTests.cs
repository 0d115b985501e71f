/*
 * Pins down how a single tween behaves from creation to its end: timing, delay, loops, speed mode,
 * pausing, killing, callbacks and the value types it can drive. The tests create tweens through
 * Tweens or the Transform extensions and then advance the headless engine, which steps the active
 * ones once per frame. Many drive the field x through TweenX, so its value after a known number of
 * frames is the result being checked. The test framework makes a new instance for each test case,
 * so x starts at zero and the engine is new. Expected numbers follow from the step size, 0.25 s by
 * default, and the ease.
 */
using System.Collections;
using Mergefront.Platform;

namespace Mergefront.Tests.Platform;

[Collection("Engine")]
public sealed class TweenTests
{
    /// <summary>
    /// An empty behaviour whose sole use is to host a routine in the WaitForCompletion test.
    /// </summary>
    private sealed class Runner : Behaviour
    {
    }

    private readonly Engine engine = Engine.CreateHeadless();
    private float x;

    /// <summary>
    /// The getter is read when the tween starts, not here, so a test may still change x between
    /// this call and the first step.
    /// </summary>
    private ValueTween<float> TweenX(float end, float duration) => Tweens.To(() => x, v => x = v, end, duration);

    private void Frames(int count, float dt = 0.25f)
    {
        for (int i = 0; i < count; i++) engine.Step(dt);
    }

    /// <summary>
    /// Steps of 0.1 and 1/60 s add up with rounding, yet the tween must end on exactly the tenth or
    /// sixtieth frame, neither one early nor one late.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 4)]
    [InlineData(0.1f, 10)]
    [InlineData(1f / 60f, 60)]
    public void A_move_ends_exactly_on_its_value_at_its_duration(float dt, int frames)
    {
        var go = new GameObject("mover");
        var t = go.Transform.TweenPosition(new Vector3(3f, -1.7f, 0.3f), 1f);
        int completions = 0;
        t.OnComplete(() => completions++);

        Frames(frames - 1, dt);
        Assert.True(t.IsActive);
        Assert.NotEqual(new Vector3(3f, -1.7f, 0.3f), go.Transform.Position);

        Frames(1, dt);
        // The last step writes the end value itself, so exact equality holds whatever rounding the
        // steps before it had.
        Assert.Equal(new Vector3(3f, -1.7f, 0.3f), go.Transform.Position);
        Assert.True(t.IsComplete);
        Assert.False(t.IsActive);
        Assert.Equal(1, completions);
        Assert.Equal(0, Tweens.System.ActiveCount);
    }

    [Fact]
    public void First_frame_applies_a_step_with_the_default_ease()
    {
        TweenX(10f, 1f);
        Frames(1);
        Assert.Equal(10f * 0.4375f, x); // OutQuad at a quarter
        Frames(1);
        // OutQuad at one half is 1 - 0.5 * 0.5 = 0.75 of the way.
        Assert.Equal(7.5f, x);
    }

    [Fact]
    public void Delay_postpones_the_start_and_the_start_value_is_read_after_it()
    {
        var t = TweenX(10f, 1f).SetDelay(0.5f).SetEase(Ease.Linear);
        Frames(1);
        Assert.Equal(0f, x);
        Assert.False(t.HasStarted);
        x = 4f; // changed while the tween waits
        // The delay of 0.5 s runs out in this frame with no time left over, so x still holds the
        // start value.
        Frames(1);
        Assert.Equal(4f, x);
        Frames(2);
        // Halfway from 4, not from 0: 4 + 6 * 0.5 = 7. Elapsed leaves out the delay and reads 0.5
        // after a full second of frames.
        Assert.Equal(7f, x);
        Assert.Equal(0.5f, t.Elapsed);
        Frames(2);
        Assert.Equal(10f, x);
        Assert.True(t.IsComplete);
    }

    /// <summary>
    /// At the border between two passes a Restart already shows the start of the next one (0),
    /// while the last pass stays on its end (10).
    /// </summary>
    [Theory]
    // loops, type, values after each quarter second: 0.5, 1.0, 1.5, 2.0, then whether it still runs after 2 s.
    [InlineData(2, LoopType.Restart, new[] { 5f, 0f, 5f, 10f }, false)]
    [InlineData(2, LoopType.Yoyo, new[] { 5f, 10f, 5f, 0f }, false)]
    [InlineData(-1, LoopType.Yoyo, new[] { 5f, 10f, 5f, 0f }, true)]
    [InlineData(-1, LoopType.Restart, new[] { 5f, 0f, 5f, 0f }, true)]
    public void Loops(int loops, LoopType type, float[] values, bool running)
    {
        var t = TweenX(10f, 1f).SetEase(Ease.Linear).SetLoops(loops, type);
        foreach (float expected in values)
        {
            Frames(2);
            Assert.Equal(expected, x);
        }
        Assert.Equal(running, t.IsActive);
        if (!running) return;
        // The total is now 12 s, which is a whole number of passes and also of there-and-back
        // rounds, so both loop types stand at 0 and head forward.
        Frames(40); // ten more seconds
        Assert.True(t.IsActive);
        Assert.Equal(0f, x);
        Frames(1);
        Assert.Equal(2.5f, x);
    }

    [Theory]
    [InlineData(10f, 5f, 2f)]
    [InlineData(3f, 2f, 1.5f)]
    [InlineData(0f, 5f, 0f)] // a zero-length flight ends at once
    public void Speed_based_duration_is_length_over_speed(float distance, float speed, float seconds)
    {
        var go = new GameObject("bullet");
        go.Transform.Position = new Vector3(1f, 0f, 0f);
        var t = go.Transform.TweenPosition(new Vector3(1f + distance, 0f, 0f), speed).SetSpeedBased();
        // The length is measured from the position at the start, so the duration reads 0 until the
        // first step.
        Assert.Equal(0f, t.Duration);
        int frames = (int)(seconds / 0.25f);
        // A flight of 2 s takes 8 frames and is stopped here after 7. The zero-length case has no
        // frames by this count, but needs one to start and end.
        Frames(Math.Max(frames - 1, 1));
        Assert.Equal(seconds, t.Duration);
        Assert.Equal(frames <= 1, t.IsComplete);
        if (frames > 1) Frames(1);
        Assert.True(t.IsComplete);
        Assert.Equal(new Vector3(1f + distance, 0f, 0f), go.Transform.Position);
    }

    [Fact]
    public void From_plays_from_the_given_value_to_the_current_one()
    {
        var unit = new GameObject("unit").Transform;
        unit.LocalScale = new Vector3(1f, 2f, 1f);
        unit.TweenScale(0.2f, 0.5f).From().SetEase(Ease.Linear);
        Frames(1);
        // Halfway from 0.2 to (1, 2, 1) is (0.6, 1.1, 0.6). The single number stands for all three
        // axes.
        Assert.True(Vector3.Distance(new Vector3(0.6f, 1.1f, 0.6f), unit.LocalScale) < 1e-6f, unit.LocalScale.ToString());
        Frames(1);
        Assert.Equal(new Vector3(1f, 2f, 1f), unit.LocalScale);

        // The current value of 100 must play no part, because From with an argument supplies the
        // start: from 4 to 10, halfway is 7.
        x = 100f;
        TweenX(10f, 1f).From(4f).SetEase(Ease.Linear);
        Frames(2);
        Assert.Equal(7f, x);
    }

    [Fact]
    public void Realtime_tween_runs_while_game_time_stands_still()
    {
        float game = 0f;
        // With a scale of zero the steps add no game time, but a realtime tween still counts their
        // full length.
        Time.TimeScale = 0f;
        var real = TweenX(10f, 1f).SetEase(Ease.Linear).SetRealtime();
        Tweens.To(() => game, v => game = v, 10f, 1f);
        Frames(2);
        Assert.Equal(5f, x);
        Assert.Equal(0f, game);
        Frames(2);
        Assert.True(real.IsComplete);
    }

    [Theory]
    [InlineData(false, 5f)]
    [InlineData(true, 10f)]
    public void Kill_stops_where_it_stands_or_completes(bool complete, float valueAfter)
    {
        int completions = 0, kills = 0;
        var t = TweenX(10f, 1f).SetEase(Ease.Linear).OnComplete(() => completions++).OnKill(() => kills++);
        Frames(2);
        t.Kill(complete);
        Assert.Equal(valueAfter, x);
        Assert.False(t.IsActive);
        Assert.Equal(complete, t.IsComplete);
        Assert.Equal(complete ? 1 : 0, completions);
        // OnKill runs for either kind of kill, whereas OnComplete runs just when the kill also
        // completes.
        Assert.Equal(1, kills);
        Frames(4);
        Assert.Equal(valueAfter, x);
        // Killing a dead tween has no effect: it neither jumps to the end value nor runs a
        // callback again.
        t.Kill(true);
        Assert.Equal(complete ? 1 : 0, completions);
        Assert.Equal(1, kills);
    }

    [Fact]
    public void Complete_of_an_endless_yoyo_lands_on_the_end_value()
    {
        var t = TweenX(10f, 1f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);
        Frames(6); // on the way back
        Assert.Equal(5f, x);
        t.Complete();
        // An endless loop has no last pass to take a final value from, so Complete uses the end
        // value even while the tween is heading back to the start.
        Assert.Equal(10f, x);
        Assert.True(t.IsComplete);
    }

    [Fact]
    public void Kill_by_target_covers_the_objects_components()
    {
        var a = new GameObject("a");
        var b = new GameObject("b");
        var ta = a.Transform.TweenPositionX(5f, 1f);
        var tb = b.Transform.TweenPositionX(5f, 1f);
        Assert.True(Tweens.IsTweening(a));
        // The target of the tween is the Transform, so passing the GameObject has to match its
        // components too. The result is the number of tweens killed.
        Assert.Equal(1, Tweens.Kill(a));
        Assert.False(ta.IsActive);
        Assert.True(tb.IsActive);
        Assert.False(Tweens.IsTweening(a));
        Assert.Equal(1, Tweens.KillAll());
        Assert.False(tb.IsActive);
    }

    [Fact]
    public void A_tween_on_a_destroyed_target_dies_without_callbacks()
    {
        var go = new GameObject("batty");
        // Updates are counted apart from the other callbacks, since an update may still run in the
        // frame of the Destroy call while the others must not run at all.
        int updates = 0, other = 0;
        var t = go.Transform.TweenPositionX(5f, 1f).OnUpdate(() => updates++)
            .OnComplete(() => other++).OnKill(() => other++);
        Frames(1);
        EngineObject.Destroy(go);
        Frames(1); // still steps in the frame of the call: destruction comes at the end of the frame
        int before = updates;
        Frames(8);
        Assert.Equal(before, updates);
        Assert.Equal(0, other);
        Assert.False(t.IsActive);
        Assert.False(t.IsComplete);
        // The tween is already dead, so even a completing kill runs no callback.
        t.Kill(true);
        Assert.Equal(0, other);
    }

    [Fact]
    public void Callbacks_may_make_and_kill_tweens_during_the_pass()
    {
        float y = 0f, z = 0f;
        ValueTween<float>? late = null;
        ValueTween<float>? made = null;
        // Creation order matters in these lines. The first tween ends in frame 1 and adds one to
        // the list during the pass, and the second kills the third before its turn comes.
        TweenX(1f, 0.25f).OnComplete(() => made = Tweens.To(() => y, v => y = v, 1f, 0.5f).SetEase(Ease.Linear));
        Tweens.To(() => 0f, _ => { }, 1f, 1f).OnUpdate(() => late!.Kill());
        late = Tweens.To(() => z, v => z = v, 1f, 1f);

        Frames(1);
        Assert.NotNull(made);
        Assert.Equal(0f, y); // made during the pass: starts next frame
        Assert.Equal(0f, z);
        Assert.False(late.IsActive);
        Frames(1);
        // The new tween takes its first step in frame 2: 0.25 s of 0.5 s is one half.
        Assert.Equal(0.5f, y);
        Frames(1);
        Assert.True(made!.IsComplete);
    }

    [Fact]
    public void An_exception_in_a_callback_is_logged_and_kills_only_that_tween()
    {
        var sink = new CapturingLogSink();
        EngineLog.AddSink(sink);
        try
        {
            int completions = 0;
            var bad = Tweens.To(() => 0f, _ => { }, 1f, 1f).OnUpdate(() => throw new InvalidOperationException("boom"))
                .OnComplete(() => completions++);
            var good = TweenX(1f, 0.5f);
            // The callback throws in the first frame. The second shows that the dead tween does
            // not throw again, as exactly one error is expected, and it brings the good tween to
            // its end.
            Frames(2);
            Assert.False(bad.IsActive);
            Assert.Equal(0, completions);
            Assert.True(good.IsComplete);
            Assert.Single(sink.At(LogLevel.Error), e => e.Message.Contains("boom"));
        }
        finally
        {
            // The sink is registered on the static log, so it has to come off even when an
            // assertion fails, or it would go on receiving entries from later tests.
            EngineLog.RemoveSink(sink);
        }
    }

    [Fact]
    public void Pause_holds_and_restart_goes_back_to_the_start_value()
    {
        var t = TweenX(10f, 1f).SetEase(Ease.Linear);
        Frames(2);
        t.Pause();
        Assert.False(t.IsPlaying);
        Frames(2);
        Assert.Equal(5f, x);
        t.Play();
        Frames(1);
        Assert.Equal(7.5f, x);
        t.Restart();
        // Restart writes the start value at once, without waiting for a frame.
        Assert.Equal(0f, x);
        Frames(1);
        Assert.Equal(2.5f, x);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void WaitForCompletion_resumes_a_routine_after_the_end_or_a_kill(bool kill)
    {
        var runner = new GameObject("r").AddComponent<Runner>();
        var t = TweenX(1f, 0.5f);
        bool resumed = false;
        IEnumerator Body()
        {
            yield return t.WaitForCompletion();
            resumed = true;
        }

        runner.StartRoutine(Body());
        // The tween is now halfway, so either branch below ends it: the kill between frames, the
        // other in the pass of the second frame.
        Frames(1);
        if (kill) t.Kill();
        else Frames(1); // completes in this frame's tween pass, after the routines ran
        Assert.False(resumed);
        Frames(1);
        Assert.True(resumed);
    }

    /// <summary>
    /// From 350 to 10 the short way is +20 degrees through 0, and from 0 to 270 it is -90 degrees,
    /// which puts the middle at 315.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, 0f, false)]
    [InlineData(10f, 350f, 0f, false)]
    [InlineData(0f, 270f, 315f, true)]
    [InlineData(350f, 10f, 0f, true)]
    public void Rotations_turn_the_shortest_way_per_axis(float from, float to, float halfway, bool local)
    {
        var parent = new GameObject("p").Transform;
        var cam = new GameObject("cam", parent).Transform;
        // The turned parent makes local and world angles differ, so a local tween that worked on
        // world angles would fail.
        parent.EulerAngles = local ? new Vector3(0f, 40f, 0f) : Vector3.Zero;
        cam.LocalEulerAngles = new Vector3(20f, from, 0f);
        var target = new Vector3(20f, to, 0f);
        if (local) cam.TweenLocalRotation(target, 1f).SetEase(Ease.Linear);
        else cam.TweenRotation(target, 1f).SetEase(Ease.Linear);

        Frames(2);
        var mid = local ? cam.LocalEulerAngles : cam.EulerAngles;
        // DeltaAngle compares around the circle, so 359.99 and 0.01 count as close.
        Assert.InRange(MathF.Abs(Mathf.DeltaAngle(mid.Y, halfway)), 0f, 0.01f);
        Assert.InRange(MathF.Abs(Mathf.DeltaAngle(mid.X, 20f)), 0f, 0.01f);
        Frames(2);
        var end = local ? cam.LocalEulerAngles : cam.EulerAngles;
        Assert.InRange(MathF.Abs(Mathf.DeltaAngle(end.Y, to)), 0f, 0.01f);
    }

    /// <summary>
    /// The last case is far beyond the whole numbers a float holds exactly, so the steps have to be
    /// computed with more precision.
    /// </summary>
    [Theory]
    [InlineData(0L, 10L, Ease.OutQuad, new[] { 4L, 8L, 9L, 10L })] // 4.375, 7.5, 9.375: nearest, halves away from zero
    [InlineData(10L, 0L, Ease.Linear, new[] { 8L, 5L, 3L, 0L })]
    [InlineData(0L, 100_000_000_000L, Ease.Linear, new[] { 25_000_000_000L, 50_000_000_000L, 75_000_000_000L, 100_000_000_000L })]
    public void Long_counter_writes_rounded_values(long from, long to, Ease ease, long[] expected)
    {
        long counter = from;
        var written = new List<long>();
        Tweens.To(() => counter, v => counter = v, to, 1f).SetEase(ease).OnUpdate(() => written.Add(counter));
        // Five frames yield four entries: OnUpdate runs after the value is written, includes the
        // final step, and stops once the tween has ended.
        Frames(5);
        Assert.Equal(expected, written);
    }
}
