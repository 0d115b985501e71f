/*
 * Plays animation clips on small models in a headless engine and checks the events they call by
 * method name and the bones their tracks move. AttackModel builds a model for event tests, Rig one
 * with bones for track tests; both start in Idle and switch to the clip's state when the int
 * parameter stage is 2. A test sets stage, steps the engine, then reads the frame numbers noted by
 * a listener or the local transforms of the bones. Parameters take effect in the next update, so
 * stage has to be set before stepping.
 */
using Mergefront.Platform;

namespace Mergefront.Tests.Platform;

/// <summary>Clips: events called on the model's behaviours, and bones moved by tracks.</summary>
[Collection("Engine")]
public sealed class AnimatorClipTests
{
    /// <summary>
    /// A power of two, so exact in binary: 32 frames are 0.5 s with no rounding, and an event at
    /// 0.5 s falls in frame 32 and not one later.
    /// </summary>
    private const float Frame = 1f / 64f;

    private readonly Engine engine;

    public AnimatorClipTests() => engine = Engine.CreateHeadless();

    /// <summary>Receives clip events, one public and one private.</summary>
    private sealed class HitListener : Behaviour
    {
        /// <summary>
        /// One list for both handlers keeps their calls in order. A positive frame number is
        /// OnAttack, a negative one OnStep: 7, -13 means frame 7, then frame 13.
        /// </summary>
        public readonly List<int> hits = new();

        public void OnAttack() => hits.Add(Time.FrameCount);

        private void OnStep() => hits.Add(-Time.FrameCount);
    }

    private sealed class OtherListener : Behaviour
    {
        public int attacks;

        public void OnAttack() => attacks++;
    }

    private static (Animator Animator, HitListener Listener) AttackModel(AnimationClip attack)
    {
        // Event names are looked up at the animator's first use, not when the controller is set.
        // That is why the listener can be added last here, and why a test can add more behaviours
        // before its first SetInteger.
        var c = new AnimatorController("unit");
        c.AddParameter("stage", AnimatorParameterType.Int);
        c.AddState("Idle");
        var s = c.AddState("Attack", attack);
        c.AddAnyStateTransition(s).When("stage", ConditionMode.Equals, 2);
        var go = new GameObject("model");
        var a = go.AddComponent<Animator>();
        a.Controller = c;
        return (a, go.AddComponent<HitListener>());
    }

    [Fact]
    public void Looping_attack_event_fires_once_per_loop_when_playback_passes_it()
    {
        var (a, listener) = AttackModel(new AnimationClip("attack", 1f, loop: true).AddEvent(0.3f, "OnAttack"));
        a.SetInteger("stage", 2);
        for (int i = 0; i < 200; i++) engine.Step(Frame);
        // The attack starts at the first frame; 0.3 s is passed after 19.2 frames, then every 64 frames.
        Assert.Equal(new[] { 20, 84, 148 }, listener.hits);
    }

    [Fact]
    public void Event_at_time_zero_fires_as_the_state_starts_and_at_every_loop()
    {
        var (a, listener) = AttackModel(new AnimationClip("attack", 0.125f, loop: true).AddEvent(0f, "OnAttack"));
        // One update in Idle, so Attack is entered in frame 2. That update already plays 1/64 s,
        // so frame 9 ends at exactly 0.125 s; reaching the loop's end counts as passing it, and
        // the event is called then, not in frame 10.
        engine.Step(Frame);
        a.SetInteger("stage", 2);
        for (int i = 0; i < 20; i++) engine.Step(Frame);
        // Entered in frame 2; each loop is 8 frames of playback.
        Assert.Equal(new[] { 2, 9, 17 }, listener.hits);
    }

    [Fact]
    public void Long_frame_passing_several_loops_fires_each_of_them()
    {
        var clip = new AnimationClip("attack", 0.125f, loop: true).AddEvent(0.0625f, "OnAttack").AddEvent(0.1f, "OnStep");
        var (a, listener) = AttackModel(clip);
        a.SetInteger("stage", 2);
        engine.Step(0.32f); // 2.56 loops in one frame: 0.0625, 0.1, 0.1875, 0.225, 0.3125
        // Calls come in order of time across the loops. The third OnStep would be due at 0.35 s,
        // beyond the 0.32 s played, so the list ends on OnAttack.
        Assert.Equal(new[] { 1, -1, 1, -1, 1 }, listener.hits);
    }

    [Fact]
    public void Event_of_a_clip_that_does_not_loop_fires_once()
    {
        // The event sits on the clip's very end, which is allowed: 32 frames make exactly 0.5 s,
        // and a frame's span includes its end.
        var (a, listener) = AttackModel(new AnimationClip("attack", 0.5f).AddEvent(0.5f, "OnAttack"));
        a.SetInteger("stage", 2);
        for (int i = 0; i < 100; i++) engine.Step(Frame);
        Assert.Equal(new[] { 32 }, listener.hits);
        Assert.True(a.NormalizedTime > 2f); // time runs on, the event does not repeat
    }

    [Fact]
    public void Events_reach_every_behaviour_of_the_model_object_only_and_pass_over_those_without_the_method()
    {
        var (a, listener) = AttackModel(new AnimationClip("attack", 0.25f, loop: true)
            .AddEvent(0.1f, "OnAttack").AddEvent(0.2f, "OnStep"));
        var other = a.GameObject.AddComponent<OtherListener>();
        var child = new GameObject("child", a.Transform).AddComponent<OtherListener>();
        a.SetInteger("stage", 2);
        // 16 frames are one loop of 0.25 s: 0.1 s is passed at 6.4 frames and 0.2 s at 12.8, hence
        // frames 7 and 13, with one call each.
        for (int i = 0; i < 16; i++) engine.Step(Frame);
        Assert.Equal(new[] { 7, -13 }, listener.hits);
        Assert.Equal(1, other.attacks);
        Assert.Equal(0, child.attacks);
    }

    [Fact]
    public void No_events_fire_while_the_model_is_inactive_and_it_restarts_on_reactivation()
    {
        var (a, listener) = AttackModel(new AnimationClip("attack", 1f, loop: true).AddEvent(0.3f, "OnAttack"));
        a.SetInteger("stage", 2);
        for (int i = 0; i < 10; i++) engine.Step(Frame);
        a.GameObject.SetActive(false);
        for (int i = 0; i < 100; i++) engine.Step(Frame);
        Assert.Empty(listener.hits);

        a.GameObject.SetActive(true);
        // stage was 2 before, so staying in Idle after an update shows that the parameters went
        // back to their defaults along with the state.
        engine.Step(Frame);
        Assert.Equal("Idle", a.CurrentStateName);
    }

    [Fact]
    public void Event_handler_that_plays_another_state_ends_the_old_clips_events()
    {
        var clip = new AnimationClip("attack", 0.125f, loop: true).AddEvent(0.0625f, "OnAttack").AddEvent(0.1f, "OnStep");
        var (a, listener) = AttackModel(clip);
        a.GameObject.AddComponent<PlayIdleOnAttack>();
        a.SetInteger("stage", 2);
        // 0.3 s spans 2.4 loops, which would call OnAttack, OnStep, OnAttack, OnStep. Play ends
        // Attack inside the first call, and the rest of the span is dropped.
        engine.Step(0.3f);
        Assert.Equal(new[] { 1 }, listener.hits);
        Assert.Equal("Idle", a.CurrentStateName);
    }

    private sealed class PlayIdleOnAttack : Behaviour
    {
        public void OnAttack() => GetComponent<Animator>()!.Play("Idle");
    }

    // ----- tracks -----

    private static (Animator Animator, Transform Arm) Rig(AnimationClip swing, Vector3 restEuler = default)
    {
        var c = new AnimatorController("rig");
        c.AddParameter("stage", AnimatorParameterType.Int);
        c.AddState("Idle");
        var s = c.AddState("Swing", swing);
        c.AddAnyStateTransition(s).When("stage", ConditionMode.Equals, 2);
        c.AddAnyStateTransition(c.States[0]).When("stage", ConditionMode.Equals, 0);
        // Tracks name a bone by its path below the animator's object, so these object names must
        // match paths such as Body/ArmR.
        var root = new GameObject("model");
        var body = new GameObject("Body", root.Transform);
        var arm = new GameObject("ArmR", body.Transform);
        arm.Transform.LocalPosition = new Vector3(0.5f, 1, 0);
        arm.Transform.LocalEulerAngles = restEuler;
        var a = root.AddComponent<Animator>();
        a.Controller = c;
        return (a, arm.Transform);
    }

    // Keys (0, 0) (0.5, 10) (1, 0) on x; sampled after n frames of 1/64 s.
    [Theory]
    [InlineData(false, 0, 0f)]
    [InlineData(false, 16, 5f)]
    [InlineData(false, 32, 10f)]
    [InlineData(false, 48, 5f)]
    [InlineData(false, 64, 0f)]
    [InlineData(false, 80, 0f)] // a clip that does not loop holds its last key
    [InlineData(true, 8, 1.5625f)] // smoothstep(0.25) = 0.15625
    [InlineData(true, 16, 5f)]
    [InlineData(true, 24, 8.4375f)]
    public void Keyframed_track_moves_its_bone_between_keys(bool smooth, int frames, float expectedX)
    {
        var clip = new AnimationClip("swing", 1f);
        // The keys are passed as 0, 1, 0.5 and the expected values need them sorted by time: 16
        // frames are 0.25 s, half way from the key at 0 to the one at 0.5, so x is 5.
        var track = clip.AddTrack("Body/ArmR", AnimatedProperty.LocalPosition,
            new Keyframe(0f, Vector3.Zero), new Keyframe(1f, Vector3.Zero), new Keyframe(0.5f, new Vector3(10, 0, 0)));
        // Easing works per pair of keys: 24 frames are 0.375 s, 0.75 of the way to the middle key,
        // and smoothstep(0.75) = 0.84375, so x is 8.4375.
        if (smooth) track.Smooth();
        var (a, arm) = Rig(clip);
        a.SetInteger("stage", 2);
        // The update that enters the state plays its first frame: n frames of playback need n updates.
        for (int i = 0; i < frames; i++) engine.Step(Frame);
        // An update of zero length still enters the state and samples the clip at 0. Without it
        // the arm would keep its rest x of 0.5.
        if (frames == 0) engine.Step(0f);
        Assert.Equal(expectedX, arm.LocalPosition.X, 4);
    }

    [Fact]
    public void Additive_rotation_turns_from_the_rest_pose_and_leaving_the_state_restores_it()
    {
        var clip = new AnimationClip("swing", 1f, loop: true);
        clip.AddTrack("Body/ArmR", AnimatedProperty.LocalRotation, new Keyframe(0f, Vector3.Zero), new Keyframe(0.5f, new Vector3(40, 0, 0)))
            .Additive();
        var (a, arm) = Rig(clip, restEuler: new Vector3(0, 90, 0));
        var rest = arm.LocalRotation;
        a.SetInteger("stage", 2);
        for (int i = 0; i < 32; i++) engine.Step(Frame);

        // The track's turn is the right factor, so it acts in the bone's own rested frame. With
        // the rest turned 90 degrees about y, the reversed product would be another rotation.
        var expected = rest * Rotation.Euler(40, 0, 0);
        // A quaternion and its negative are the same rotation, so the absolute dot product is
        // compared with 1 instead of the components.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, arm.LocalRotation)) > 0.99999f);
        Assert.Equal(new Vector3(0.5f, 1, 0), arm.LocalPosition);

        a.SetInteger("stage", 0);
        engine.Step(Frame);
        Assert.Equal("Idle", a.CurrentStateName);
        Assert.True(MathF.Abs(Quaternion.Dot(rest, arm.LocalRotation)) > 0.99999f);
    }

    [Fact]
    public void Function_track_follows_normalised_time_and_scale_tracks_multiply_when_additive()
    {
        var clip = new AnimationClip("bob", 0.5f, loop: true);
        clip.AddTrack("", AnimatedProperty.LocalPosition, t => new Vector3(0, t, 0));
        // An additive scale is a factor on the rest scale: a quarter through, the function gives
        // 1.25 and the rest 2 becomes 2.5, while y and z stay 2.
        clip.AddTrack("Body", AnimatedProperty.LocalScale, t => new Vector3(1 + t, 1, 1)).Additive();
        var (a, _) = Rig(clip);
        var body = a.Transform.Find("Body")!;
        body.LocalScale = new Vector3(2, 2, 2);
        a.SetInteger("stage", 2);
        for (int i = 0; i < 8; i++) engine.Step(Frame); // 0.125 s of 0.5 s
        Assert.Equal(0.25f, a.Transform.LocalPosition.Y, 5);
        Assert.Equal(new Vector3(2.5f, 2, 2), body.LocalScale);
        for (int i = 0; i < 24; i++) engine.Step(Frame); // exactly one loop later the bob starts over
        Assert.Equal(0f, a.Transform.LocalPosition.Y, 5);
    }

    [Fact]
    public void Track_for_a_missing_bone_warns_once_and_the_rest_still_plays()
    {
        var log = new CapturingLogSink();
        EngineLog.AddSink(log);
        try
        {
            var clip = new AnimationClip("swing", 1f);
            clip.AddTrack("Body/Tail", AnimatedProperty.LocalPosition, new Keyframe(0, Vector3.One));
            clip.AddTrack("Body/ArmR", AnimatedProperty.LocalPosition, new Keyframe(0, new Vector3(3, 3, 3)));
            var (a, arm) = Rig(clip);
            var (b, _) = Rig(clip);
            // Both models now share one controller and both lack Body/Tail, yet the warning is
            // expected once in total, not once per model.
            a.Controller = b.Controller;
            a.SetInteger("stage", 2);
            b.SetInteger("stage", 2);
            engine.Step(Frame);
            Assert.Equal(new Vector3(3, 3, 3), arm.LocalPosition);
            Assert.Equal(1, log.Count(LogLevel.Warning, "Animator on model: clip 'swing' animates 'Body/Tail', which the model does not have"));
        }
        finally
        {
            EngineLog.RemoveSink(log);
        }
    }

    // Three models of one controller whose two clips name the same bones again: each moves its own bones from its
    // own rest pose, and the model without an arm still plays the tracks of the bones it has.
    [Fact]
    public void Models_sharing_a_controller_move_their_own_bones_and_a_model_missing_one_plays_the_rest()
    {
        var idle = new AnimationClip("idle", 1f, loop: true);
        idle.AddTrack("Body/ArmR", AnimatedProperty.LocalPosition, new Keyframe(0, new Vector3(0, 1, 0))).Additive();
        idle.AddTrack("Body", AnimatedProperty.LocalScale, new Keyframe(0, new Vector3(2, 2, 2)));
        var swing = new AnimationClip("swing", 1f, loop: true);
        swing.AddTrack("Body", AnimatedProperty.LocalPosition, new Keyframe(0, new Vector3(0, 0, 7)));
        swing.AddTrack("Body/ArmR", AnimatedProperty.LocalPosition, new Keyframe(0, new Vector3(1, 0, 0))).Additive();
        swing.AddTrack("Body/ArmR", AnimatedProperty.LocalRotation, new Keyframe(0, new Vector3(0, 90, 0)));
        var (a, armA) = Rig(swing);
        var c = a.Controller!;
        c.States[0].Clip = idle;
        var (b, armB) = Rig(swing);
        b.Controller = c;
        // The arm of b rests elsewhere than that of a, so using one model's rest pose for the
        // other would show.
        armB.LocalPosition = new Vector3(2, 0, 0);
        var (noArm, lost) = Rig(swing);
        noArm.Controller = c;
        // The arm goes before noArm first uses its animator, so the paths to it find nothing while
        // Body is still there.
        EngineObject.DestroyImmediate(lost.GameObject);
        var bodyA = armA.Parent!;
        var bodyNoArm = noArm.Transform.Find("Body")!;

        a.SetInteger("stage", 2);
        noArm.SetInteger("stage", 2);
        engine.Step(Frame);
        // Rest (0.5, 1, 0) plus the additive (1, 0, 0). For b, still in Idle, (0, 1, 0) is added
        // to its own rest (2, 0, 0).
        Assert.Equal(new Vector3(1.5f, 1, 0), armA.LocalPosition);
        Assert.True(MathF.Abs(Quaternion.Dot(Rotation.Euler(0, 90, 0), armA.LocalRotation)) > 0.99999f);
        Assert.Equal(new Vector3(0, 0, 7), bodyA.LocalPosition);
        Assert.Equal(new Vector3(2, 1, 0), armB.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 2), armB.Parent!.LocalScale);
        Assert.Equal(Vector3.One, bodyA.LocalScale);
        Assert.Equal(new Vector3(0, 0, 7), bodyNoArm.LocalPosition);

        // Back to idle, each model's swing bones return to that model's rest pose.
        a.SetInteger("stage", 0);
        noArm.SetInteger("stage", 0);
        engine.Step(Frame);
        // Idle's (0, 1, 0) is added to the rest pose and not to the last animated one, so Swing's
        // step along x is gone.
        Assert.Equal(new Vector3(0.5f, 2, 0), armA.LocalPosition);
        Assert.Equal(Quaternion.Identity, armA.LocalRotation);
        Assert.Equal(Vector3.Zero, bodyA.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 2), bodyA.LocalScale);
        Assert.Equal(Vector3.Zero, bodyNoArm.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 2), bodyNoArm.LocalScale);
    }

    [Fact]
    public void A_track_added_after_a_model_played_the_clip_moves_the_bones_of_models_that_play_it_later()
    {
        var swing = new AnimationClip("swing", 1f, loop: true);
        swing.AddTrack("Body/ArmR", AnimatedProperty.LocalPosition, new Keyframe(0, new Vector3(3, 3, 3)));
        var (a, _) = Rig(swing);
        a.SetInteger("stage", 2);
        engine.Step(Frame);
        // By now a has bound the clip. For b the bones must be looked up with this track included,
        // not taken over from that earlier binding.
        swing.AddTrack("Body", AnimatedProperty.LocalPosition, new Keyframe(0, new Vector3(0, 4, 0)));
        var (b, armB) = Rig(swing);
        b.Controller = a.Controller;
        b.SetInteger("stage", 2);
        engine.Step(Frame);
        Assert.Equal(new Vector3(3, 3, 3), armB.LocalPosition);
        Assert.Equal(new Vector3(0, 4, 0), armB.Parent!.LocalPosition);
    }

    [Fact]
    public void Steady_playback_with_events_tracks_and_state_behaviours_allocates_nothing()
    {
        // OnStep passes over the second listener, which has no such method.
        var clip = new AnimationClip("attack", 0.25f, loop: true).AddEvent(0.1f, "OnAttack").AddEvent(0.2f, "OnStep");
        clip.AddTrack("Body/ArmR", AnimatedProperty.LocalRotation, new Keyframe(0, Vector3.Zero), new Keyframe(0.125f, new Vector3(40, 0, 0)))
            .Additive().Smooth();
        clip.AddTrack("", AnimatedProperty.LocalPosition, t => new Vector3(0, t, 0));
        var models = new List<HitListener>();
        AnimatorController? shared = null;
        for (int i = 0; i < 20; i++)
        {
            var (a, _) = Rig(clip);
            // The extra parameter and behaviour must go in before the SetInteger below, because a
            // controller locks once it is played.
            if (shared is null)
            {
                shared = a.Controller!;
                shared.AddParameter("timer", AnimatorParameterType.Float);
                shared.States[1].AddBehaviour(new TimerBehaviour());
            }
            a.Controller = shared;
            models.Add(a.GameObject.AddComponent<HitListener>());
            a.GameObject.AddComponent<OtherListener>();
            a.SetInteger("stage", 2);
        }
        var system = engine.GetSystem<AnimatorSystem>();
        for (int i = 0; i < 64; i++) engine.Step(Frame);
        var windows = new List<long>();
        // The listeners' lists grow too: four loops per window add 8 hits, so the counts go 8, 16,
        // 24, 32, and a doubling list grows in the first two windows but not in the third. The
        // smallest window is therefore the one to test.
        for (int w = 0; w < 3; w++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 64; i++) system.Update();
            windows.Add(GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal(0, windows.Min());
        // Warm-up gives 8 hits, four loops of two events, so 10 shows that playback went on during
        // the measured updates.
        Assert.All(models, m => Assert.True(m.hits.Count >= 10));
    }

    private sealed class TimerBehaviour : StateBehaviour
    {
        private float time;

        public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo)
        {
            time += Time.DeltaTime;
            animator.SetFloat("timer", time);
        }
    }

    [Theory]
    [InlineData("OnAtack")]
    [InlineData("Update")]
    public void An_event_that_names_no_method_of_the_model_fails_when_the_clip_is_bound(string name)
    {
        var (a, listener) = AttackModel(new AnimationClip("attack", 0.25f, loop: true).AddEvent(0.1f, name));
        var e = Assert.Throws<InvalidOperationException>(a.Bind);
        Assert.Equal($"Clip 'attack' of controller 'unit' calls '{name}', which no behaviour on 'model' has", e.Message);
        // Reported once: the animator plays on without the event.
        a.SetInteger("stage", 2);
        for (int i = 0; i < 40; i++) engine.Step(Frame);
        Assert.Empty(listener.hits);
        Assert.Equal("Attack", a.CurrentStateName);
    }

    [Fact]
    public void An_animator_binds_at_its_first_use_and_again_for_a_new_controller()
    {
        var (a, _) = AttackModel(new AnimationClip("attack", 0.25f, loop: true).AddEvent(0.1f, "OnAttack"));
        a.SetInteger("stage", 2);
        var c = new AnimatorController("other");
        c.AddParameter("stage", AnimatorParameterType.Int);
        c.AddState("Idle", new AnimationClip("idle", 1f).AddEvent(0.5f, "OnJump"));
        a.Controller = c;
        // Setting a new controller throws nothing; the next use binds it and finds that no
        // behaviour has OnJump, although the event's state has not played yet.
        var e = Assert.Throws<InvalidOperationException>(() => a.SetInteger("stage", 1));
        Assert.Contains("'OnJump'", e.Message);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void Clip_needs_a_positive_length(float length)
    {
        // NaN is rejected too: a check for length <= 0 alone is false for NaN and would let it
        // through.
        Assert.Throws<ArgumentOutOfRangeException>(() => new AnimationClip("x", length));
    }

    [Theory]
    [InlineData(-0.1f)]
    [InlineData(1.1f)]
    public void Event_time_must_lie_within_the_clip(float time)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new AnimationClip("x", 1f).AddEvent(time, "OnAttack"));
    }
}
