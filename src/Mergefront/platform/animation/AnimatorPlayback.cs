/*
 * Runs an animator's per-frame step: Tick picks a transition, advances the state's time, poses the
 * bones, then fires clip events and state callbacks. Tick changes state through SwitchTo, which
 * resets the time and raises serial. Callbacks can switch states or disable the animator in the
 * middle of this, so code that calls out remembers serial beforehand and stops if it has moved.
 * The pose code samples the clip from the same stateTime, so the time must be advanced before Pose
 * is called.
 */
namespace Mergefront.Platform;

public sealed partial class Animator
{
    /// <summary>A very short looping clip on a long frame still fires its events at most this many loops per update.</summary>
    private const int MaxLoopsPerUpdate = 1000;

    /// <summary>
    /// Eight SwitchTo calls can be in progress inside one another; a ninth is logged and refused,
    /// leaving the current state as it is.
    /// </summary>
    private const int MaxNestedSwitches = 8;

    private List<Behaviour>? receivers;
    private AnimatorState? exiting;
    private int switchDepth;

    private bool Live => !destroyed && enabled && gameObject.ActiveInHierarchy;

    /// <summary>
    /// One animator update: start in the default state if needed, take at most one transition, advance the
    /// state's time, pose the bones, fire the events passed, then the state behaviours' update.
    /// </summary>
    internal void Tick(float deltaTime)
    {
        if (controller is null || controller.States.Count == 0) return;
        EnsureRuntime();
        // Must come before the first pose, because the rest values are read from the transforms as
        // they stand at this moment.
        if (!posed) BindBones();
        if (current is null)
        {
            SwitchTo(controller.StartState!);
            if (!Live || current is null) return;
        }

        // Tested against the time reached by the last update, before this frame's delta is added.
        // An exit time crossed in this frame therefore takes effect on the next Tick.
        var transition = FindTransition(current);
        if (transition is not null)
        {
            // Cleared before the switch, so a trigger that an exit or enter callback sets again
            // survives for a later transition.
            ConsumeTriggers(transition);
            SwitchTo(transition.Destination);
            if (!Live || current is null) return;
        }

        var state = current;
        int mark = serial;
        double rate = (double)Speed * state.Speed;
        // Written as a negation so that NaN becomes 0 as well as negative rates.
        if (!(rate > 0)) rate = 0;
        double from = stateTime;
        bool includeStart = fresh;
        // Kept so ExitReached can see a point that a step jumped over. With a looping exit at 0.5,
        // going from 0.4 to 1.1 leaves only 0.1 in the new loop, yet floor(0.6) > floor(-0.1), so
        // it counts as reached.
        previousNormalized = from / state.Length;
        stateTime = from + deltaTime * rate;
        // Cleared before any callback runs, since a switch made by one sets it again for the new
        // state.
        fresh = false;

        Pose(state);
        FireEvents(state, from, stateTime, includeStart, mark);
        if (serial != mark || !Live) return;
        CallBehaviours(state, BehaviourCall.Update);
    }

    private AnimatorTransition? FindTransition(AnimatorState state)
    {
        var any = runtimeFor!.AnyStateTransitionList;
        for (int i = 0; i < any.Count; i++)
        {
            var t = any[i];
            if (t.Destination == state && !t.CanTransitionToSelf) continue;
            if (Passes(t, state)) return t;
        }
        var own = state.TransitionList;
        for (int i = 0; i < own.Count; i++)
        {
            if (Passes(own[i], state)) return own[i];
        }
        return null;
    }

    /// <summary>
    /// With neither an exit time nor conditions, a transition passes at the first test.
    /// </summary>
    private bool Passes(AnimatorTransition t, AnimatorState state)
    {
        if (t.HasExitTime && !t.ExitReached(previousNormalized, stateTime / state.Length, state.Loop)) return false;
        var conditions = t.ConditionList;
        for (int i = 0; i < conditions.Count; i++)
        {
            var c = conditions[i];
            if (!c.Holds(values![c.Parameter.Index])) return false;
        }
        return true;
    }

    private void ConsumeTriggers(AnimatorTransition t)
    {
        var conditions = t.ConditionList;
        for (int i = 0; i < conditions.Count; i++)
        {
            if (conditions[i].Parameter.Type == AnimatorParameterType.Trigger) values![conditions[i].Parameter.Index] = 0;
        }
    }

    /// <summary>Leaves the current state (exit behaviours, bones back to rest) and enters <paramref name="next"/> from its start.</summary>
    private void SwitchTo(AnimatorState next)
    {
        // State callbacks may play other states; a chain that never settles is cut off.
        if (switchDepth >= MaxNestedSwitches)
        {
            EngineLog.Error($"Animator on {gameObject.Name}: state callbacks keep switching states; stopped at '{next.Name}'");
            return;
        }
        switchDepth++;
        try
        {
            var old = current;
            if (old is not null)
            {
                // A state being left is not left twice when its own exit behaviour plays another state.
                if (old != exiting)
                {
                    int before = serial;
                    exiting = old;
                    try
                    {
                        CallBehaviours(old, BehaviourCall.Exit);
                    }
                    finally
                    {
                        exiting = null;
                    }
                    // The exit callback has already completed a switch, and that one wins. Leaving
                    // A for B while A's exit plays C ends in C, and B is never entered.
                    if (serial != before) return;
                }
                RestoreBones(old);
            }
            current = next;
            stateTime = 0;
            previousNormalized = 0;
            fresh = true;
            // Raised even when a state re-enters itself, which comparing current would miss. It
            // and the fields above are set before the enter callbacks, so a nested switch starts
            // from a finished one.
            serial++;
            CallBehaviours(next, BehaviourCall.Enter);
        }
        finally
        {
            switchDepth--;
        }
    }

    private enum BehaviourCall
    {
        Enter,
        Update,
        Exit,
    }

    private void CallBehaviours(AnimatorState state, BehaviourCall call)
    {
        var list = behaviours![state.Index];
        if (list.Length == 0) return;
        int mark = serial;
        for (int i = 0; i < list.Length; i++)
        {
            var info = new AnimatorStateInfo(state, stateTime / state.Length);
            try
            {
                switch (call)
                {
                    case BehaviourCall.Enter:
                        list[i].OnStateEnter(this, info);
                        break;
                    case BehaviourCall.Update:
                        list[i].OnStateUpdate(this, info);
                        break;
                    default:
                        list[i].OnStateExit(this, info);
                        break;
                }
            }
            catch (Exception e)
            {
                CallbackFaults.ReportToCurrent(e);
            }
            // A switch or destruction ends the list early; merely disabling the animator does not.
            if (serial != mark || destroyed) return;
        }
    }

    /// <summary>Fires the events whose moments lie in (from, to], or [from, to] on the state's first update.</summary>
    private void FireEvents(AnimatorState state, double from, double to, bool includeStart, int mark)
    {
        var clip = state.Clip;
        if (clip is null || clip.Events.Count == 0) return;
        var events = clip.Events;
        double length = clip.Length;
        // Start of the loop that holds from. With length 2, from 3.5 and to 6.5, cycles start at
        // 2, 4 and 6, so an event at 1 is skipped at 3, fires at 5 and is not yet due at 7.
        double cycle = clip.Loop ? Math.Floor(from / length) * length : 0;
        int loops = clip.Loop ? MaxLoopsPerUpdate : 1;
        // Loops beyond the cap lose their events, as the next update starts from the time already
        // reached.
        for (int n = 0; n < loops && cycle <= to; n++, cycle += length)
        {
            for (int i = 0; i < events.Count; i++)
            {
                double at = cycle + events[i].Time;
                // Leaving the loop here relies on the clip's events being in ascending time order.
                if (at > to) break;
                // An event exactly at from was covered by the previous update, unless the state
                // has only just been entered.
                if (at < from || (at == from && !includeStart)) continue;
                Dispatch(events[i].FunctionName);
                if (serial != mark || !Live) return;
            }
        }
    }

    /// <summary>Calls the named method on every behaviour of this object, as a message: those without it are skipped.</summary>
    private void Dispatch(string functionName)
    {
        // Works on a copy, because a called method may add or remove components.
        var list = receivers ??= new List<Behaviour>(4);
        list.Clear();
        var comps = gameObject.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Behaviour b && !b.destroyed) list.Add(b);
        }
        for (int i = 0; i < list.Count; i++)
        {
            if (!Live) break;
            var b = list[i];
            if (b.destroyed) continue;
            var call = AnimationEventDispatch.Find(b.GetType(), functionName);
            if (call is null) continue;
            try
            {
                call(b);
            }
            catch (Exception e)
            {
                CallbackFaults.ReportToCurrent(e);
            }
        }
        list.Clear();
    }
}
