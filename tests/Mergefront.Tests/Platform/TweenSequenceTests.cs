/*
 * Exercises sequences, which place tweens, pauses and callbacks on one shared timeline. The tests
 * build a sequence with Append, Join, Insert and their callback variants, step the headless engine
 * by fixed amounts and compare values and callback counts with times worked out by hand. Once a
 * tween has joined a sequence, the sequence steps it and ends it, so killing, looping or losing a
 * target is checked on the whole. Most timings use quarter-second steps, which floats hold
 * exactly, and that is why many values are compared without tolerance.
 */
using Mergefront.Platform;

namespace Mergefront.Tests.Platform;

[Collection("Engine")]
public sealed class TweenSequenceTests
{
    private readonly Engine engine = Engine.CreateHeadless();

    private void Frames(int count, float dt = 0.25f)
    {
        for (int i = 0; i < count; i++) engine.Step(dt);
    }

    /// <summary>
    /// Linear ease replaces the default OutQuad, so a value equals the elapsed fraction: 0.25 after
    /// a quarter of the duration.
    /// </summary>
    private static ValueTween<float> Linear(Func<float> get, Action<float> set, float end, float duration) =>
        Tweens.To(get, set, end, duration).SetEase(Ease.Linear);

    [Fact]
    public void Append_join_interval_insert_and_callbacks_fire_on_time()
    {
        float a = 0f, b = 0f, c = 0f;
        var log = new List<string>();
        int frame = 0;
        // The timeline is a from 0 to 1 s, b from 0 to 0.5 s, a pause to 1.5 s, the callback
        // there, then c from 1.5 to 2.5 s. Dividing these times by 0.25 s gives the frame numbers
        // expected in the log.
        var seq = Tweens.Sequence()
            .Append(Linear(() => a, v => a = v, 1f, 1f).OnComplete(() => log.Add($"{frame}:a")))
            .Join(Linear(() => b, v => b = v, 1f, 0.5f).OnComplete(() => log.Add($"{frame}:b")))
            .AppendInterval(0.5f)
            .AppendCallback(() => log.Add($"{frame}:cb"))
            .Append(Linear(() => c, v => c = v, 1f, 1f).OnComplete(() => log.Add($"{frame}:c")))
            .InsertCallback(0f, () => log.Add($"{frame}:start"))
            .InsertCallback(1.25f, () => log.Add($"{frame}:mid"));
        seq.OnComplete(() => log.Add($"{frame}:seq"));
        // The appended parts add up to 1 + 0.5 + 1. The joined tween and the inserted callbacks
        // lie inside that span and do not lengthen it.
        Assert.Equal(2.5f, seq.Duration);

        // The callbacks capture this same variable, so they log the current frame. Running two
        // frames past the end at frame 10 shows that nothing fires again.
        for (frame = 1; frame <= 12; frame++)
        {
            engine.Step(0.25f);
            if (frame == 1) Assert.Equal((0.25f, 0.5f, 0f), (a, b, c));
            // Frame 7 is 1.75 s, a quarter of a second into c.
            if (frame == 7) Assert.Equal(0.25f, c);
        }
        Assert.Equal(new[] { "1:start", "2:b", "4:a", "5:mid", "6:cb", "10:c", "10:seq" }, log);
        Assert.Equal((1f, 1f, 1f), (a, b, c));
    }

    [Fact]
    public void Toast_sequence_with_an_insert_at_zero_ends_with_its_longest_tween()
    {
        var text = new GameObject("toast").Transform;
        text.LocalPosition = new Vector3(0f, -900f, 0f);
        var colour = Color.White.WithAlpha(0f);
        bool hidden = false;
        var seq = Tweens.Sequence()
            .Append(Tweens.To(() => colour, v => colour = v, Color.White, 0.3f))
            .Insert(0f, text.TweenLocalPositionY(-700f, 1.2f).SetEase(Ease.OutQuad));
        seq.OnComplete(() => hidden = true);
        // The inserted tween outlasts the appended one, so the duration is the larger of 0.3 and
        // 1.2, not their sum.
        Assert.Equal(1.2f, seq.Duration, 5);

        Frames(3, 0.1f);
        Assert.Equal(Color.White, colour);
        // At 0.3 s of 1.2 s the progress is 0.25, and OutQuad gives 1 - 0.75 * 0.75 = 0.4375 of
        // the 200 units.
        Assert.InRange(text.LocalPosition.Y, -900f + 200f * 0.4375f - 0.01f, -900f + 200f * 0.4375f + 0.01f);
        Frames(8, 0.1f);
        Assert.False(hidden);
        Frames(1, 0.1f);
        Assert.True(hidden);
        Assert.Equal(-700f, text.LocalPosition.Y);
    }

    [Fact]
    public void Speed_based_move_in_a_sequence_lasts_its_length_over_speed()
    {
        var ball = new GameObject("ball").Transform;
        ball.Position = new Vector3(0f, 0.4f, 0f);
        ball.LocalScale = new Vector3(0.5f);
        bool done = false;
        int arrived = 0;
        // With SetSpeedBased the 5 is a speed, so the 10 units take 2 s. That length is known once
        // the move starts, so the sequence has to push its end and the later callback back at that
        // moment.
        var seq = Tweens.Sequence()
            .Append(ball.TweenScale(1f, 0.3f))
            .Append(ball.TweenPosition(new Vector3(10f, 0.4f, 0f), 5f).SetSpeedBased())
            .AppendCallback(() => arrived++);
        seq.OnComplete(() => done = true);

        Frames(3, 0.1f);
        Assert.Equal(Vector3.One, ball.LocalScale);
        Frames(1, 0.1f);
        // This is 0.3 s of scaling plus 2 s of moving, read after the fourth frame, when the move
        // has started.
        Assert.Equal(2.3f, seq.Duration, 4);
        Assert.True(ball.Position.X > 0f); // the move has begun
        // These frames reach 2.2 s, one step short of the end.
        Frames(18, 0.1f);
        Assert.False(done);
        Assert.Equal(0, arrived); // the callback moved back with the end of the move
        Frames(1, 0.1f);
        Assert.True(done);
        Assert.Equal(1, arrived);
        Assert.Equal(new Vector3(10f, 0.4f, 0f), ball.Position);
    }

    /// <summary>
    /// The inserted callback runs again when a Restart pass begins at zero, but the backward pass
    /// of a Yoyo does not run it, hence 2 against 1.
    /// </summary>
    [Theory]
    // After 1.5 s both are halfway through their second pass; Restart ends on the end value, Yoyo on the start.
    [InlineData(LoopType.Restart, 1f, 2)]
    [InlineData(LoopType.Yoyo, 0f, 1)]
    public void Loops_apply_to_the_whole_sequence(LoopType type, float end, int startCallbacks)
    {
        float x = 0f;
        int starts = 0, completions = 0;
        var seq = Tweens.Sequence()
            .Append(Linear(() => x, v => x = v, 1f, 1f))
            .InsertCallback(0f, () => starts++)
            .SetLoops(2, type);
        seq.OnComplete(() => completions++);
        Frames(6);
        Assert.Equal(0.5f, x);
        Assert.True(seq.IsActive);
        Frames(2);
        Assert.Equal(end, x);
        Assert.Equal(startCallbacks, starts);
        // OnComplete belongs to the whole run and does not fire at the end of the first pass.
        Assert.Equal(1, completions);
        Assert.False(seq.IsActive);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Killing_a_sequence_stops_or_completes_all_of_it(bool complete)
    {
        float a = 0f, b = 0f;
        int completions = 0;
        var first = Linear(() => a, v => a = v, 1f, 1f);
        var seq = Tweens.Sequence().Append(first).Append(Linear(() => b, v => b = v, 1f, 1f));
        seq.OnComplete(() => completions++);
        // At 0.5 s the first tween is halfway and the second has not begun, so completing must
        // also carry a tween that never started to its end.
        Frames(2);
        seq.Kill(complete);
        Assert.Equal(complete ? (1f, 1f) : (0.5f, 0f), (a, b));
        Assert.Equal(complete ? 1 : 0, completions);
        // The inner tween dies with its sequence, and the frames below show that it does not go on
        // by itself.
        Assert.False(first.IsActive);
        Frames(4);
        Assert.Equal(complete ? (1f, 1f) : (0.5f, 0f), (a, b));
    }

    [Fact]
    public void A_sequence_dies_quietly_when_a_tween_target_is_destroyed()
    {
        var go = new GameObject("ball");
        int callbacks = 0;
        var seq = Tweens.Sequence()
            .Append(go.Transform.TweenScale(2f, 1f))
            .AppendCallback(() => callbacks++);
        // The appended callback, OnComplete and OnKill share one counter, so a zero at the end
        // rules out all three.
        seq.OnComplete(() => callbacks++).OnKill(() => callbacks++);
        Frames(1);
        EngineObject.Destroy(go);
        // Without the destruction the sequence would have completed within these frames, as 1 + 4
        // steps make 1.25 s against a length of 1 s.
        Frames(4);
        Assert.False(seq.IsActive);
        Assert.False(seq.IsComplete);
        Assert.Equal(0, callbacks);
    }

    [Fact]
    public void Only_fresh_tweens_join_a_sequence_and_the_sequence_alone_steps_them()
    {
        float x = 0f, y = 0f;
        var running = Tweens.To(() => x, v => x = v, 1f, 1f);
        Frames(1);
        var seq = Tweens.Sequence();
        // A tween that has already been stepped cannot be placed on a timeline.
        Assert.Throws<ArgumentException>(() => seq.Append(running));
        var fresh = Linear(() => y, v => y = v, 1f, 1f);
        seq.Append(fresh);
        // A tween belongs to one sequence at most, and a sequence cannot contain itself.
        Assert.Throws<ArgumentException>(() => Tweens.Sequence().Append(fresh));
        Assert.Throws<ArgumentException>(() => seq.Append(seq));
        Frames(1);
        // Being stepped by the general pass as well as by the sequence would give 0.5 here.
        Assert.Equal(0.25f, y);
        Assert.Equal(0.25f, fresh.Elapsed);
    }
}
