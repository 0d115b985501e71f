/*
 * Tests the animator's state machine: how parameters, exit times and Play choose the current
 * state, and in what order state behaviours are called. StageController and Model build a model
 * with one state per stage; tests of triggers, exit times or callback loops build their own
 * controllers. Setting a parameter switches nothing until the next engine step, while Play
 * switches and runs the callbacks before it returns. Small state behaviours record calls or act on
 * the animator; the records are static, since each animator runs its own copies of the behaviours,
 * and must be cleared before use.
 */
using Mergefront.Platform;

namespace Mergefront.Tests.Platform;

/// <summary>State machine: transitions on parameters, Play by name, triggers, state behaviours.</summary>
[Collection("Engine")]
public sealed class AnimatorTests : IDisposable
{
    private const float Frame = 1f / 64f; // exact in binary, so times add up without drift

    private readonly Engine engine;
    private readonly CapturingLogSink log = new();

    /// <summary>
    /// The sink list and the journal outlive a single test, so the journal is emptied here and the
    /// sink taken off in Dispose, which xUnit calls after each test.
    /// </summary>
    public AnimatorTests()
    {
        engine = Engine.CreateHeadless();
        EngineLog.AddSink(log);
        Journal.Lines.Clear();
    }

    public void Dispose() => EngineLog.RemoveSink(log);

    /// <summary>Writes its calls as "Enter Idle", "Update Idle", "Exit Idle".</summary>
    private sealed class Journal : StateBehaviour
    {
        public static readonly List<string> Lines = new();

        public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo) => Lines.Add("Enter " + stateInfo.Name);

        public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo) => Lines.Add("Update " + stateInfo.Name);

        public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo) => Lines.Add("Exit " + stateInfo.Name);
    }

    /// <summary>
    /// The index is the stage value that leads to the state, so the order matters: 2 is Attack, 5
    /// is Die.
    /// </summary>
    private static readonly string[] Stages = { "Idle", "Move", "Attack", "Skill", "Victory", "Die" };

    /// <summary>The models' contract: an int "stage" and a state per stage, entered from any state on its value.</summary>
    private static AnimatorController StageController(bool journal = false)
    {
        var c = new AnimatorController("unit");
        c.AddParameter("stage", AnimatorParameterType.Int);
        for (int i = 0; i < Stages.Length; i++)
        {
            // Stage 0 gets no transition, so setting it back to 0 does not return to Idle, and
            // Die, index 5, is the one clip that does not loop. With clips of 1 s, normalised time
            // equals seconds played.
            var s = c.AddState(Stages[i], new AnimationClip(Stages[i], 1f, loop: i != 5));
            if (journal) s.AddBehaviour<Journal>();
            if (i > 0) c.AddAnyStateTransition(s).When("stage", ConditionMode.Equals, i);
        }
        return c;
    }

    private static Animator Model(AnimatorController controller, string name = "model")
    {
        var go = new GameObject(name);
        var a = go.AddComponent<Animator>();
        a.Controller = controller;
        return a;
    }

    [Theory]
    [InlineData(0, "Idle")]
    [InlineData(1, "Move")]
    [InlineData(2, "Attack")]
    [InlineData(5, "Die")]
    [InlineData(9, "Idle")] // no state for it: stays where it is
    public void Stage_moves_the_model_to_its_state_at_the_next_update(int stage, string expected)
    {
        var a = Model(StageController());
        Assert.Equal("Idle", a.CurrentStateName);
        a.SetInteger("stage", stage);
        Assert.Equal("Idle", a.CurrentStateName); // transitions wait for the animator's update
        engine.Step(Frame);
        Assert.Equal(expected, a.CurrentStateName);
        Assert.Equal(stage, a.GetInteger("stage"));
    }

    [Fact]
    public void A_held_stage_enters_its_state_once_and_keeps_its_time()
    {
        var a = Model(StageController(journal: true));
        a.SetInteger("stage", 2);
        // The update that enters Attack also plays its first 1/64 s, so 8 updates give 8 frames of
        // time.
        for (int i = 0; i < 8; i++) engine.Step(Frame);
        Assert.Equal(1, Journal.Lines.Count(l => l == "Enter Attack"));
        Assert.Equal(8 * Frame, a.NormalizedTime, 5);

        // One update in Move lets Attack be entered anew, which sets its time back to the start:
        // one frame, not nine.
        a.SetInteger("stage", 1);
        engine.Step(Frame);
        a.SetInteger("stage", 2);
        engine.Step(Frame);
        Assert.Equal(2, Journal.Lines.Count(l => l == "Enter Attack"));
        Assert.Equal(Frame, a.NormalizedTime, 5);
    }

    [Fact]
    public void Any_state_transition_allowed_to_itself_restarts_its_state_every_update()
    {
        var c = new AnimatorController();
        c.AddParameter("go", AnimatorParameterType.Bool);
        c.AddState("Idle");
        var run = c.AddState("Run");
        run.AddBehaviour<Journal>();
        // The condition holds in each update, so Run is entered three times; the first entry comes
        // from Idle, which leaves two exits from Run. Time starts over at each entry and ends at
        // one frame.
        c.AddAnyStateTransition(run).When("go").WithTransitionToSelf();
        var a = Model(c);
        a.SetBool("go", true);
        for (int i = 0; i < 3; i++) engine.Step(Frame);
        Assert.Equal(3, Journal.Lines.Count(l => l == "Enter Run"));
        Assert.Equal(2, Journal.Lines.Count(l => l == "Exit Run"));
        Assert.Equal(Frame, a.NormalizedTime, 5);
    }

    [Theory]
    [InlineData("Victory")]
    [InlineData("Base Layer.Victory")]
    public void Play_jumps_at_once_whatever_stage_holds(string name)
    {
        var a = Model(StageController(journal: true));
        a.SetInteger("stage", 2);
        for (int i = 0; i < 10; i++) engine.Step(Frame);
        Journal.Lines.Clear();

        a.Play(name);
        Assert.Equal("Victory", a.CurrentStateName);
        Assert.True(a.IsInState("Base Layer.Victory"));
        Assert.Equal(0f, a.NormalizedTime);
        // No step lies between Play and this check: exit and enter ran inside Play, and Victory
        // has had no update yet.
        Assert.Equal(new[] { "Exit Attack", "Enter Victory" }, Journal.Lines);
        Assert.Equal(2, a.GetInteger("stage"));
    }

    [Fact]
    public void Play_before_the_first_update_replaces_the_default_state()
    {
        // CurrentStateName reports Idle even before the first update, but its enter callback has
        // not run yet. Play can therefore replace it without an Enter Idle or Exit Idle.
        var a = Model(StageController(journal: true));
        a.Play("Victory");
        engine.Step(Frame);
        Assert.Equal(new[] { "Enter Victory", "Update Victory" }, Journal.Lines);
        Assert.Equal("Victory", a.CurrentStateName);
    }

    [Theory]
    [InlineData("Run")]
    [InlineData("Base Layer.Run")]
    [InlineData("Other Layer.Idle")]
    public void Play_of_an_unknown_state_warns_and_changes_nothing(string name)
    {
        var a = Model(StageController(journal: true));
        // Attack is not the default state, so a fall back to Idle would show. Other Layer.Idle
        // must fail although a state Idle exists: the layer part counts.
        a.SetInteger("stage", 2);
        engine.Step(Frame);
        Journal.Lines.Clear();
        a.Play(name);
        Assert.Equal("Attack", a.CurrentStateName);
        Assert.Empty(Journal.Lines);
        Assert.Contains(log.At(LogLevel.Warning), e => e.Message == $"Animator on model: no state '{name}' in controller 'unit'");
    }

    [Fact]
    public void State_behaviours_run_enter_update_exit_in_order()
    {
        var a = Model(StageController(journal: true));
        engine.Step(Frame);
        engine.Step(Frame);
        a.SetInteger("stage", 2);
        engine.Step(Frame);
        // In the update that switches, the old state gets its exit but no further update, and the
        // new one is entered and updated at once.
        Assert.Equal(new[] { "Enter Idle", "Update Idle", "Update Idle", "Exit Idle", "Enter Attack", "Update Attack" }, Journal.Lines);
    }

    /// <summary>Counts its own updates and reports the count under the animator that ran it.</summary>
    private sealed class Counter : StateBehaviour
    {
        /// <summary>
        /// Keyed by animator, because a test has no reference to the copy that an animator runs.
        /// </summary>
        public static readonly Dictionary<Animator, int> Seen = new();
        public int updates;

        public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo) => Seen[animator] = ++updates;
    }

    [Fact]
    public void Every_model_works_on_its_own_copies_of_the_state_behaviours()
    {
        Counter.Seen.Clear();
        var c = StageController();
        var template = c.States[2].AddBehaviour(new Counter());
        var first = Model(c, "first");
        var second = Model(c, "second");
        first.SetInteger("stage", 2);
        second.SetInteger("stage", 2);
        for (int i = 0; i < 3; i++) engine.Step(Frame);
        second.SetInteger("stage", 1);
        for (int i = 0; i < 4; i++) engine.Step(Frame);

        // A copy made by Instantiate starts over, with copies of its own.
        var third = EngineObject.Instantiate(first.GameObject).GetComponent<Animator>()!;
        Assert.Equal("Idle", third.CurrentStateName);
        third.SetInteger("stage", 2);
        engine.Step(Frame);

        Assert.Equal(0, template.updates); // the template itself never runs
        // first stays in Attack for 3 + 4 + 1 updates, second for 3 before it moves on, and third
        // for 1. A counter shared between them would give other numbers.
        Assert.Equal(new[] { 8, 3, 1 }, new[] { first, second, third }.Select(a => Counter.Seen[a]));
        Assert.Equal(Frame, third.NormalizedTime, 5);
    }

    [Fact]
    public void Trigger_is_consumed_by_the_transition_that_uses_it()
    {
        var c = new AnimatorController();
        c.AddParameter("hit", AnimatorParameterType.Trigger);
        c.AddParameter("ready", AnimatorParameterType.Bool);
        var idle = c.AddState("Idle");
        var guard = c.AddState("Guard");
        var hurt = c.AddState("Hurt", new AnimationClip("hurt", 0.25f));
        idle.AddTransition(guard).When("ready");
        guard.AddTransition(hurt).When("hit");
        hurt.AddTransition(guard).WithExitTime(1f);
        var a = Model(c);

        a.SetTrigger("hit");
        engine.Step(Frame);
        engine.Step(Frame);
        // Nothing in Idle tests it: the trigger waits.
        Assert.Equal("Idle", a.CurrentStateName);
        Assert.True(a.GetBool("hit"));

        // The trigger is still set, so both conditions now hold one after the other, but an update
        // takes one transition: Guard is reached in one step and Hurt in the next.
        a.SetBool("ready", true);
        engine.Step(Frame); // Idle -> Guard
        engine.Step(Frame); // Guard -> Hurt, using up the trigger
        Assert.Equal("Hurt", a.CurrentStateName);
        Assert.False(a.GetBool("hit"));

        // Hurt has played one frame already. 15 more make 0.25 s, the whole clip; the 16th step
        // finds the exit time reached and goes to Guard, and the 17th shows that the used trigger
        // does not send it back.
        for (int i = 0; i < 17; i++) engine.Step(Frame); // the hurt clip ends, back to Guard, and no second hit
        Assert.Equal("Guard", a.CurrentStateName);

        a.SetTrigger("hit");
        a.ResetTrigger("hit");
        engine.Step(Frame);
        Assert.Equal("Guard", a.CurrentStateName);
    }

    [Theory]
    [InlineData(0.5f, true, 32)] // looping: half way through the first loop
    [InlineData(0.25f, true, 16)]
    [InlineData(1f, false, 64)] // once through
    [InlineData(2f, true, 128)] // twice through
    public void Exit_time_holds_a_transition_back_until_the_state_has_played_that_far(float exit, bool loop, int frames)
    {
        var c = new AnimatorController();
        var spin = c.AddState("Spin", new AnimationClip("spin", 1f, loop));
        var rest = c.AddState("Rest");
        // The exit time works without a condition beside it. It is tested before the update adds
        // its own time: after 32 steps the state stands at 0.5 and is still Spin, and step 33
        // leaves it. An exit time of 2 counts loops played, not the position within one.
        spin.AddTransition(rest).WithExitTime(exit);
        var a = Model(c);
        for (int i = 0; i < frames; i++) engine.Step(Frame);
        Assert.Equal("Spin", a.CurrentStateName);
        engine.Step(Frame);
        Assert.Equal("Rest", a.CurrentStateName);
    }

    [Fact]
    public void A_bool_set_by_a_state_behaviour_drives_the_next_transition()
    {
        var c = new AnimatorController();
        c.AddParameter("done", AnimatorParameterType.Bool);
        c.AddParameter("timer", AnimatorParameterType.Float);
        var charge = c.AddState("Charge");
        var release = c.AddState("Release");
        // Transitions are tested before state behaviours run, so a bool set in the third update is
        // acted on in the fourth.
        charge.AddBehaviour(new SetBoolAfter { boolName = "done", after = 3 });
        charge.AddTransition(release).When("done");
        var a = Model(c);
        engine.Step(Frame);
        engine.Step(Frame);
        Assert.False(a.GetBool("done"));
        engine.Step(Frame); // third update sets it
        Assert.True(a.GetBool("done"));
        Assert.Equal("Charge", a.CurrentStateName);
        engine.Step(Frame);
        Assert.Equal("Release", a.CurrentStateName);
    }

    private sealed class SetBoolAfter : StateBehaviour
    {
        /// <summary>
        /// The test sets the public fields on the template while the animator runs a copy, so the
        /// copy must carry their values over.
        /// </summary>
        public string boolName = "";
        public int after;
        private int seen;

        public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo)
        {
            if (++seen >= after) animator.SetBool(boolName, true);
        }
    }

    private sealed class PlayOn : StateBehaviour
    {
        public string target = "";
        public bool onEnter;

        public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo)
        {
            if (onEnter) animator.Play(target);
        }

        public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo)
        {
            if (!onEnter) animator.Play(target);
        }
    }

    [Fact]
    public void Exit_behaviour_that_plays_a_state_wins_and_is_not_called_twice()
    {
        var c = StageController(journal: true);
        c.States[2].AddBehaviour(new PlayOn { target = "Die" });
        var a = Model(c);
        a.SetInteger("stage", 2);
        engine.Step(Frame);
        Journal.Lines.Clear();
        // Play leaves Attack, whose exit callback asks for Die before Victory is entered. The
        // inner request wins: Victory gets no callbacks, and Attack's exit is not run again for
        // the second switch.
        a.Play("Victory");
        Assert.Equal("Die", a.CurrentStateName);
        Assert.Equal(new[] { "Exit Attack", "Enter Die" }, Journal.Lines);
    }

    [Fact]
    public void States_that_keep_playing_each_other_from_their_callbacks_are_cut_off()
    {
        var c = new AnimatorController("loop");
        // Entering Ping plays Pong and entering Pong plays Ping, so without a limit the calls
        // would never end.
        c.AddState("Ping").AddBehaviour(new PlayOn { target = "Pong", onEnter = true });
        c.AddState("Pong").AddBehaviour(new PlayOn { target = "Ping", onEnter = true });
        var a = Model(c);
        engine.Step(Frame);
        Assert.Single(log.At(LogLevel.Error), e => e.Message.StartsWith("Animator on model: state callbacks keep switching states", StringComparison.Ordinal));
        Assert.Contains(a.CurrentStateName, new[] { "Ping", "Pong" });
        engine.Step(Frame); // still alive and updating
    }

    [Fact]
    public void Reactivated_model_starts_again_in_the_default_state_with_default_values()
    {
        var a = Model(StageController(journal: true));
        a.SetInteger("stage", 4);
        engine.Step(Frame);
        Assert.Equal("Victory", a.CurrentStateName);

        a.GameObject.SetActive(false);
        engine.Step(Frame);
        a.GameObject.SetActive(true);
        Journal.Lines.Clear();
        engine.Step(Frame);
        Assert.Equal("Idle", a.CurrentStateName);
        Assert.Equal(0, a.GetInteger("stage"));
        Assert.Equal(new[] { "Enter Idle", "Update Idle" }, Journal.Lines);

        // Disabling the animator itself does the same.
        a.SetInteger("stage", 1);
        engine.Step(Frame);
        a.Enabled = false;
        engine.Step(Frame);
        Assert.Equal("Idle", a.CurrentStateName);
        a.Enabled = true;
        // stage was 1 before the animator was disabled; if the value survived, this update would
        // enter Move.
        engine.Step(Frame);
        Assert.Equal("Idle", a.CurrentStateName);
    }

    [Fact]
    public void Speed_scales_time_and_zero_freezes_it()
    {
        var a = Model(StageController());
        a.Speed = 2f;
        // 4 steps at speed 2 play 8 frames. Speed 0 adds nothing, and at time scale 0.5 one step
        // adds half a frame, so the total is 8.5 frames.
        for (int i = 0; i < 4; i++) engine.Step(Frame);
        Assert.Equal(8 * Frame, a.NormalizedTime, 5);
        a.Speed = 0f;
        engine.Step(Frame);
        Assert.Equal(8 * Frame, a.NormalizedTime, 5);
        Time.TimeScale = 0.5f;
        a.Speed = 1f;
        engine.Step(Frame);
        Assert.Equal(8.5f * Frame, a.NormalizedTime, 5);
    }

    [Fact]
    public void Parameter_misuse_warns_once_per_name_and_reads_as_default()
    {
        var a = Model(StageController());
        for (int i = 0; i < 3; i++)
        {
            a.ResetTrigger("combo");
            // Writing a float to the int parameter is refused, not converted: stage still reads 0
            // and not 2. Three rounds give one warning per name.
            a.SetFloat("stage", 2f);
        }
        Assert.Equal(0, a.GetInteger("stage"));
        Assert.False(a.GetBool("combo"));
        Assert.Equal(1, log.Count(LogLevel.Warning, "Animator: controller 'unit' has no parameter 'combo'"));
        Assert.Equal(1, log.Count(LogLevel.Warning, "Animator: parameter 'stage' of controller 'unit' is Int, not Float"));
    }

    [Fact]
    public void Controller_checks_its_conditions_and_locks_once_played()
    {
        var c = new AnimatorController("c");
        c.AddParameter("stage", AnimatorParameterType.Int);
        c.AddParameter("flag", AnimatorParameterType.Bool);
        var s = c.AddState("Idle");
        Assert.Throws<ArgumentException>(() => c.AddAnyStateTransition(s).When("missing"));
        // The mode must fit the parameter's type: an int cannot be tested with If, nor a bool with
        // Greater.
        Assert.Throws<ArgumentException>(() => c.AddAnyStateTransition(s).When("stage", ConditionMode.If));
        Assert.Throws<ArgumentException>(() => c.AddAnyStateTransition(s).When("flag", ConditionMode.Greater, 1));
        Assert.Throws<ArgumentException>(() => c.AddState("Idle"));
        Assert.Throws<ArgumentException>(() => new AnimatorController().AddAnyStateTransition(s));

        Model(c);
        // Once a model has played the controller, adding a state throws, so a controller must be
        // complete before its models run.
        engine.Step(Frame);
        Assert.True(c.IsLocked);
        Assert.Throws<InvalidOperationException>(() => c.AddState("Late"));
    }
}
