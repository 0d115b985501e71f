/*
 * Drives headless runs into errors and checks when the host turns them into a test failure. Errors
 * come from component callbacks, widget and clip events, error log lines and tasks. The host
 * records them while a test steps it, and CheckErrors or Dispose then throws
 * UnexpectedErrorsException for what ExpectError did not announce. Expectations are set before the
 * closing check, and one that nothing matched fails the run as well.
 */
using System.Collections;
using Mergefront.Platform;
using Mergefront.Tests.Battle;

namespace Mergefront.Tests.Platform;

/// <summary>A headless run fails on every error it saw unless the test said that error would come.</summary>
[Collection("Engine")]
public sealed class HostErrorTests
{
    /// <summary>Throws from the callback its test picks.</summary>
    private sealed class Faulty : Behaviour
    {
        /// <summary>
        /// Names the callback that throws. An empty string matches none of them, so clearing it
        /// stops the faults while the component lives on.
        /// </summary>
        public string where = "";

        protected override void Update()
        {
            if (where == "update") throw new InvalidOperationException("boom in update");
        }

        protected override void Start()
        {
            if (where == "start") throw new InvalidOperationException("boom in start");
            // The routine begins here but throws only after its first yield, so the error surfaces
            // when the routine is resumed and not inside Start.
            if (where == "routine") StartRoutine(Throwing());
            if (where == "tween") Tweens.To(() => 0f, _ => throw new InvalidOperationException("boom in tween"), 1f, 1f);
        }

        private IEnumerator Throwing()
        {
            yield return null;
            throw new InvalidOperationException("boom in routine");
        }

        public void OnAttack() => throw new InvalidOperationException("boom in clip event");
    }

    /// <summary>
    /// The field is set after AddComponent has returned, so the "start", "routine" and "tween"
    /// cases work only because Start runs later, within a Step.
    /// </summary>
    private static Faulty Add(string where)
    {
        var f = new GameObject("faulty").AddComponent<Faulty>();
        f.where = where;
        return f;
    }

    [Theory]
    [InlineData("update")]
    [InlineData("start")]
    [InlineData("routine")]
    [InlineData("tween")]
    public void A_component_that_throws_inside_the_battle_fixture_fails_the_test(string where)
    {
        var f = new BattleFixture();
        Add(where);
        // One frame is not enough for every case: the routine has to be started and then resumed
        // past its yield.
        f.Host.Step(3);

        // The fixture is not in a using, because the exception from Dispose is the result under
        // test.
        var e = Assert.Throws<UnexpectedErrorsException>(f.Dispose);
        Assert.NotEmpty(e.Errors);
        // Update throws again in each frame, so there may be several errors; all must carry the
        // message of the chosen callback.
        Assert.All(e.Errors, error => Assert.Equal("boom in " + where, Assert.IsType<InvalidOperationException>(error.Exception).Message));
        Assert.Contains("boom in " + where, e.Message);
    }

    [Fact]
    public void Widget_and_clip_event_handlers_that_throw_are_recorded_with_what_they_threw()
    {
        using var host = new HeadlessHost();
        var button = GameObject.CreateUI("button", null).AddComponent<Button>();
        button.OnClick.AddListener(() => throw new FormatException("bad click"));
        button.OnClick.Invoke();

        var controller = new AnimatorController("m");
        // At 60 frames a second the ten steps below last about 0.17 s, enough to pass the event at
        // 0.05 s in this 0.1 s loop.
        controller.AddState("Idle", new AnimationClip("idle", 0.1f, loop: true).AddEvent(0.05f, nameof(Faulty.OnAttack)));
        var model = new GameObject("model");
        model.AddComponent<Faulty>();
        model.AddComponent<Animator>().Controller = controller;
        host.Step(10);

        var errors = host.Errors.Recorded;
        // The click was invoked before any step, so its error is recorded ahead of those from the
        // clip event.
        Assert.IsType<FormatException>(errors[0].Exception);
        // The clip event's reflective call is unwrapped: the test sees what the game threw.
        Assert.All(errors.Skip(1), r => Assert.Equal("boom in clip event", r.Exception!.Message));
        Assert.True(errors.Count >= 2);
        // The check also takes the errors off the host, so the Dispose that ends the using does
        // not throw for them again.
        Assert.Throws<UnexpectedErrorsException>(host.CheckErrors);
    }

    [Theory]
    [InlineData("InvalidOperationException")]
    [InlineData("System.InvalidOperationException")]
    [InlineData("boom in update")]
    public void A_test_that_names_the_error_it_expects_passes(string expected)
    {
        var f = new BattleFixture();
        // The text may be the short type name, the full type name or part of the message. One
        // expectation covers the repeated throws of all three frames.
        f.Host.ExpectError(expected);
        Add("update");
        f.Host.Step(3);
        f.Dispose();
    }

    [Fact]
    public void An_error_log_line_fails_the_run_and_an_expected_one_that_never_came_fails_it_too()
    {
        var host = new HeadlessHost();
        EngineLog.Warning("only a warning");
        EngineLog.Error("Could not do the thing");
        var e = Assert.Throws<UnexpectedErrorsException>(host.CheckErrors);
        Assert.Equal("Could not do the thing", Assert.Single(e.Errors).Message);

        // The check above has already consumed the log error, so Dispose has only this unmet
        // expectation to complain about and its Errors list is empty.
        host.ExpectError("Max level");
        e = Assert.Throws<UnexpectedErrorsException>(host.Dispose);
        Assert.Empty(e.Errors);
        Assert.Contains("Max level", e.Message);
    }

    [Fact]
    public async Task Errors_of_work_the_run_started_count_and_lines_from_unrelated_threads_do_not()
    {
        // The host must exist before Task.Run, which captures the current execution context; that
        // is how the task's line is tied to this run.
        var host = new HeadlessHost();
        await Task.Run(() => EngineLog.Error("from the run's task"));

        // A test without an engine, running beside this one, logs in a flow of its own.
        using (ExecutionContext.SuppressFlow())
        {
            // A thread captures the context when it starts, so Start belongs inside the suppressed
            // block. Join blocks instead of awaiting, since the flow must be restored on the
            // thread that suppressed it.
            var other = new Thread(() => EngineLog.Error("from a test beside it"));
            other.Start();
            other.Join();
        }

        var e = Assert.Throws<UnexpectedErrorsException>(host.Dispose);
        Assert.Equal("from the run's task", Assert.Single(e.Errors).Message);
    }

    [Fact]
    public void The_engine_goes_on_after_a_fault_and_reports_it_once_to_its_listeners_and_the_crash_log()
    {
        string path = Path.Combine(Path.GetTempPath(), "mf-crash-" + Guid.NewGuid().ToString("N") + ".log");
        var host = new HeadlessHost();
        try
        {
            var crash = new LocalCrashReporter(path);
            host.Engine.Faults.ReportTo(crash);
            host.ExpectError("boom in update");
            var faulty = Add("update");
            host.Step(3);
            // From here the component no longer throws. The two further steps must run without
            // raising the count above the three faults of the first three frames.
            faulty.where = "";
            host.Step(2);

            Assert.Equal(3, host.Engine.Faults.Count);
            // One entry per fault, each with its stack on the lines below it.
            var entries = File.ReadAllLines(path).Where(l => l.Contains(" exception ")).ToList();
            Assert.Equal(3, entries.Count);
            Assert.All(entries, l => Assert.EndsWith(" exception System.InvalidOperationException: boom in update", l));
            // Logged once each, as errors with the stack.
            Assert.Equal(3, host.Log.At(LogLevel.Error).Count(l => l.Message.Contains("boom in update")));
            host.Dispose();
        }
        finally
        {
            File.Delete(path);
        }
    }
}
