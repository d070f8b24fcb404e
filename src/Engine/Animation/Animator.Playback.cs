/*
 * Drives playback for one animator. Advance is the entry point for each update: it syncs the
 * per-state tables with the controller, enters a state if needed, starts at most one transition,
 * moves the clocks, fires clip events and behaviour callbacks, finishes a fade and writes the
 * pose. State times are normalized, so 1.0 is one clip length and loops count on past it.
 * Behaviours and events run outside code that may replace the controller, so playbackVersion is
 * compared after such calls and the running update stops if it moved.
 */
namespace Vaultline.Engine.Animation;

// The state machine of one animator: current state, a running cross-fade, behaviours, events and the pose.
public sealed partial class Animator
{
    /// <summary>
    /// Null until the first update enters a state, and again after ResetPlayback; not null whenever
    /// entered is true.
    /// </summary>
    private AnimatorState? current;
    /// <summary>
    /// Counted in clip lengths, not seconds, and never wrapped: 2.25 means a quarter into the third
    /// cycle.
    /// </summary>
    private double currentTime;
    /// <summary>
    /// True until the state's first event scan, which then includes its start time; without it an
    /// event at 0 would not fire on entry.
    /// </summary>
    private bool currentFresh;
    private AnimatorState? next;
    private double nextTime;
    private bool nextFresh;
    /// <summary>
    /// True while the fade leads from a state into itself. Both sides then share the same behaviour
    /// instances, so their callbacks must not run twice.
    /// </summary>
    private bool selfTransition;
    private float transitionElapsed;
    private float transitionDuration;
    private bool entered;
    private AnimatorState? pendingPlay;
    /// <summary>
    /// Raised by ResetPlayback only. A method that calls out keeps a copy and returns once the two
    /// differ, because current, next and the behaviours may have been replaced.
    /// </summary>
    private int playbackVersion;
    /// <summary>
    /// -1 matches no controller version, as those count up from 0, and so forces the next sync.
    /// </summary>
    private int structureVersion = -1;
    /// <summary>
    /// Indexed by AnimatorState.Index, then by the order in which the behaviours were added to that
    /// state.
    /// </summary>
    private StateMachineBehaviour[][] behaviours = Array.Empty<StateMachineBehaviour[]>();
    /// <summary>
    /// Indexed by AnimatorState.Index; null means the state's events are not bound yet.
    /// </summary>
    private BoundClipEvents?[] eventBindings = Array.Empty<BoundClipEvents?>();
    private Pose? poseA;
    private Pose? poseB;
    private PoseWriter? poseWriter;

    public AnimatorStateInfo GetCurrentStateInfo(int layer = 0)
    {
        if (layer != 0) return default;
        // Before the first update this names the state that update would enter, at time 0. Once a
        // state is current, a queued Play does not show here until it is carried out.
        var s = current ?? pendingPlay ?? controller?.DefaultStateOrNull;
        return s == null ? default : new AnimatorStateInfo(s, current == null ? 0f : (float)currentTime);
    }

    /// <summary>The state being faded into; the default value when no transition runs.</summary>
    public AnimatorStateInfo GetNextStateInfo(int layer = 0) =>
        layer == 0 && next != null ? new AnimatorStateInfo(next, (float)nextTime) : default;

    public bool IsInTransition(int layer = 0) => layer == 0 && next != null;

    /// <summary>Weight of the next state in the running cross-fade, 0..1; 0 when none runs.</summary>
    public float TransitionWeight =>
        next == null ? 0f : transitionDuration <= 0f ? 1f : Math.Clamp(transitionElapsed / transitionDuration, 0f, 1f);

    /// <summary>The first behaviour of this type among this animator's own instances, any state.</summary>
    public T? GetBehaviour<T>() where T : StateMachineBehaviour
    {
        for (int s = 0; s < behaviours.Length; s++)
        {
            var list = behaviours[s];
            for (int i = 0; i < list.Length; i++)
                if (list[i] is T t) return t;
        }
        return null;
    }

    /// <summary>
    /// Jumps to the start of the named state at the next update: a running transition is dropped, the states left
    /// get OnStateExit and the named one OnStateEnter. An unknown name writes one error line.
    /// </summary>
    public void Play(string stateName)
    {
        var state = controller?.FindState(stateName);
        if (state == null)
        {
            // The prefix keeps this key apart from a parameter of the same name, since both share
            // one set of reported names.
            ReportOnce("state:" + stateName, $"Animator on '{Entity?.Name}': no state '{stateName}' to play in controller '{controller?.Name}'");
            return;
        }
        // Only queued, so no callback runs inside Play; a second Play before the next update
        // replaces the first.
        pendingPlay = state;
    }

    /// <summary>
    /// Forgets the playback position without calling OnStateExit. Behaviour instances stay until
    /// BuildBehaviours replaces them.
    /// </summary>
    private void ResetPlayback()
    {
        current = null;
        next = null;
        pendingPlay = null;
        entered = false;
        selfTransition = false;
        currentTime = nextTime = 0;
        transitionElapsed = transitionDuration = 0f;
        eventBindings = Array.Empty<BoundClipEvents?>();
        // Tells an Advance further up the call stack, when a callback set the controller, to stop
        // without touching the fields just reset.
        playbackVersion++;
    }

    private void BuildBehaviours()
    {
        behaviours = Array.Empty<StateMachineBehaviour[]>();
        eventBindings = Array.Empty<BoundClipEvents?>();
        // Needed because a different controller may happen to carry the same version number as the
        // last one.
        structureVersion = -1;
        if (controller != null) SyncStructure(controller);
    }

    /// <summary>Makes behaviour instances for states and behaviours added since last time; existing ones are kept.</summary>
    private void SyncStructure(AnimatorController ctrl)
    {
        if (structureVersion == ctrl.StructureVersion) return;
        var states = ctrl.States;
        if (behaviours.Length < states.Count)
        {
            int old = behaviours.Length;
            Array.Resize(ref behaviours, states.Count);
            // Array.Resize leaves new slots null; empty arrays let the loop below and GetBehaviour
            // read Length without a check.
            for (int i = old; i < states.Count; i++) behaviours[i] = Array.Empty<StateMachineBehaviour>();
        }
        if (eventBindings.Length < states.Count) Array.Resize(ref eventBindings, states.Count);
        for (int s = 0; s < states.Count; s++)
        {
            var factories = states[s].BehaviourFactories;
            var have = behaviours[s];
            // Factories are only ever appended, so equal counts mean nothing is new. With 1
            // instance and 3 factories, instance 0 is kept and 1 and 2 are made.
            if (have.Length == factories.Count) continue;
            var list = new StateMachineBehaviour[factories.Count];
            Array.Copy(have, list, have.Length);
            for (int i = have.Length; i < factories.Count; i++) list[i] = factories[i]();
            behaviours[s] = list;
        }
        // Recorded last, so that if a factory throws, the next call tries again.
        structureVersion = ctrl.StructureVersion;
    }

    /// <summary>One update; the order is documented on <see cref="AnimationSystem"/>.</summary>
    internal void Advance(float dt, bool writePose = true)
    {
        var ctrl = controller;
        // Returning on an empty controller also keeps DefaultState, which throws without states,
        // from being read below.
        if (ctrl == null || ctrl.States.Count == 0) return;
        if (!awoken) return;
        SyncParameters(ctrl);
        SyncStructure(ctrl);
        int version = playbackVersion;

        // The first update enters the default state; a Play jumps.
        if (pendingPlay != null || !entered)
        {
            // The update goes on after entry: the new state may already take a transition, and it
            // advances by this update's step.
            EnterDirectly(pendingPlay ?? current ?? ctrl.DefaultState);
            if (version != playbackVersion) return;
        }

        // 1. transitions: none are tested while a cross-fade runs.
        if (next == null)
        {
            var t = FindTransition(ctrl);
            if (t != null)
            {
                // A transition without duration is finished inside Begin, so next is null again
                // and the new state gets the whole step.
                Begin(ctrl, t);
                if (version != playbackVersion) return;
            }
        }

        // 2. times
        double step = (double)dt * speed;
        var cur = current!;
        double prevCurrent = currentTime;
        // Seconds become clip lengths: a step of 0.5 s at state speed 2 on a 4 s clip adds 0.5 * 2
        // / 4 = 0.25.
        currentTime += step * cur.Speed / EffectiveLength(cur);
        double prevNext = nextTime;
        if (next != null)
        {
            nextTime += step * next.Speed / EffectiveLength(next);
            // The fade runs in seconds scaled by the animator's speed, not by either state's
            // speed, so an animator speed of 0 freezes it too.
            transitionElapsed += (float)step;
        }

        // 3. clip events: of the state being faded into when a fade runs, else of the current state.
        if (next != null)
        {
            FireEvents(next, prevNext, nextTime, nextFresh);
            nextFresh = false;
        }
        else
        {
            FireEvents(cur, prevCurrent, currentTime, currentFresh);
            currentFresh = false;
        }
        if (version != playbackVersion) return;

        // 4. every-frame callbacks
        if (!selfTransition || next == null) CallBehaviours(cur, currentTime, Phase.Update);
        if (version != playbackVersion) return;
        // A fade into the same state skipped the call above, so its shared instances get one
        // update here, with the new time.
        if (next != null)
        {
            CallBehaviours(next, nextTime, Phase.Update);
            if (version != playbackVersion) return;
        }

        // 5. a finished cross-fade hands over
        if (next != null && transitionElapsed >= transitionDuration)
        {
            // Done before the pose is written, so the last update of a fade shows the new state
            // alone.
            Complete();
            if (version != playbackVersion) return;
        }

        // 6. the look
        if (writePose) ApplyPose();
    }

    private void EnterDirectly(AnimatorState target)
    {
        int version = playbackVersion;
        // Cleared before any callback, so a Play made by one of them survives until the next
        // update.
        pendingPlay = null;
        if (entered)
        {
            if (next != null)
            {
                var leaving = next;
                next = null;
                // Starting a self transition already sent Exit and Enter to these instances; the
                // Exit below balances that last Enter, and one here would be a second.
                if (!selfTransition) CallBehaviours(leaving, nextTime, Phase.Exit);
                if (version != playbackVersion) return;
            }
            CallBehaviours(current!, currentTime, Phase.Exit);
            if (version != playbackVersion) return;
        }
        selfTransition = false;
        // State is set before Enter is called, so a callback that queries the animator already
        // sees the target at time 0.
        current = target;
        currentTime = 0;
        currentFresh = true;
        entered = true;
        CallBehaviours(target, 0, Phase.Enter);
    }

    /// <summary>
    /// Returns the first ready transition, any-state ones before the state's own, so the order of
    /// adding is the priority.
    /// </summary>
    private AnimatorTransition? FindTransition(AnimatorController ctrl)
    {
        var any = ctrl.AnyStateTransitions;
        for (int i = 0; i < any.Count; i++)
        {
            var t = any[i];
            // Otherwise a condition that stays true would restart the playing state again and
            // again.
            if (ReferenceEquals(t.Destination, current) && !t.CanTransitionToSelf) continue;
            if (Ready(ctrl, t)) return t;
        }
        var own = current!.Transitions;
        for (int i = 0; i < own.Count; i++)
            if (Ready(ctrl, own[i])) return own[i];
        return null;
    }

    /// <summary>
    /// Compares the unwrapped time as it stood before this update's step: an exit time of 1.5
    /// passes halfway through the second cycle and stays passed. With neither exit time nor
    /// conditions the transition is ready at once.
    /// </summary>
    private bool Ready(AnimatorController ctrl, AnimatorTransition t) =>
        (!t.HasExitTime || currentTime >= t.ExitTime) && ConditionsHold(ctrl, t);

    private void Begin(AnimatorController ctrl, AnimatorTransition t)
    {
        int version = playbackVersion;
        // Consumed before the callbacks, so a trigger set in OnStateEnter or OnStateExit is kept
        // for a later transition.
        ConsumeTriggers(ctrl, t);
        next = t.Destination;
        nextTime = 0;
        nextFresh = true;
        transitionElapsed = 0f;
        transitionDuration = t.Duration;
        // Re-entering the playing state: its behaviours are the same instances, so they leave before they enter again.
        selfTransition = ReferenceEquals(next, current);
        if (selfTransition)
        {
            CallBehaviours(current!, currentTime, Phase.Exit);
            if (version != playbackVersion) return;
        }
        CallBehaviours(next, 0, Phase.Enter);
        if (version != playbackVersion) return;
        if (transitionDuration <= 0f) Complete();
    }

    /// <summary>
    /// Makes next the current state. The leaving state gets its Exit while it is still current,
    /// except in a self transition, where Begin has already sent it.
    /// </summary>
    private void Complete()
    {
        int version = playbackVersion;
        if (!selfTransition)
        {
            CallBehaviours(current!, currentTime, Phase.Exit);
            if (version != playbackVersion) return;
        }
        current = next;
        // The new state goes on from where the fade brought it instead of starting over.
        currentTime = nextTime;
        // Still true after an instant transition, where no events were scanned yet, so an event at
        // 0 fires in the coming scan.
        currentFresh = nextFresh;
        next = null;
        selfTransition = false;
        transitionElapsed = transitionDuration = 0f;
    }

    private static double EffectiveLength(AnimatorState s)
    {
        // A missing clip or one of zero length counts as one second, which avoids dividing by zero
        // and makes the state's time plain seconds.
        float len = s.Clip?.Length ?? 0f;
        return len > 0f ? len : 1.0;
    }

    // ---- behaviours ----------------------------------------------------------------------------------

    private enum Phase
    {
        /// <summary>
        /// These names end up in the error text of CallBehaviours, as in OnStateEnter.
        /// </summary>
        Enter,
        Update,
        Exit,
    }

    /// <summary>
    /// Runs the state's behaviours in the order added. One that throws is logged and the rest still
    /// run.
    /// </summary>
    private void CallBehaviours(AnimatorState state, double time, Phase phase)
    {
        // A state added to the controller since the last SyncStructure has no slot yet, hence
        // nothing to call.
        if (state.Index >= behaviours.Length) return;
        var list = behaviours[state.Index];
        if (list.Length == 0) return;
        var info = new AnimatorStateInfo(state, (float)time);
        int version = playbackVersion;
        for (int i = 0; i < list.Length; i++)
        {
            var b = list[i];
            try
            {
                switch (phase)
                {
                    case Phase.Enter: b.OnStateEnter(this, info, 0); break;
                    case Phase.Update: b.OnStateUpdate(this, info, 0); break;
                    default: b.OnStateExit(this, info, 0); break;
                }
            }
            catch (Exception ex)
            {
                Runtime.Log.Error($"{b.GetType().Name}.OnState{phase} of state '{state.Name}' on '{Entity.Name}' failed: {ex}");
            }
            // A callback that swapped the controller has thrown these instances away.
            if (version != playbackVersion) return;
        }
    }

    // ---- clip events ---------------------------------------------------------------------------------

    /// <summary>Fires the events whose times lie in (from, to] (in [from, to] on the state's first update), each cycle of a loop.</summary>
    private void FireEvents(AnimatorState state, double from, double to, bool inclusiveStart)
    {
        var clip = state.Clip;
        // Equal times pass on purpose: with a step of 0 the first scan still fires an event lying
        // exactly at the start.
        if (clip == null || clip.Events.Count == 0 || to < from) return;
        var bound = BindingsFor(state, clip);
        var events = clip.Events;
        int version = playbackVersion;
        // A looping clip repeats its events at k + time. From 0.9 to 2.2 an event at 0.1 is tried
        // at 0.1, 1.1 and 2.1, and the last two fire. Without looping only cycle 0 counts, so
        // nothing fires past the end.
        long firstCycle = clip.Loop ? (long)Math.Floor(from) : 0;
        long lastCycle = clip.Loop ? (long)Math.Floor(to) : 0;
        for (long k = firstCycle; k <= lastCycle; k++)
        {
            for (int i = 0; i < events.Count; i++)
            {
                double at = k + events[i].NormalizedTime;
                bool after = inclusiveStart ? at >= from : at > from;
                if (!after || at > to) continue;
                var calls = bound.Calls[i];
                for (int c = 0; c < calls.Length; c++)
                {
                    try
                    {
                        calls[c].Invoke();
                    }
                    catch (Exception ex)
                    {
                        Runtime.Log.Error($"Animation event '{events[i].FunctionName}' of clip '{clip.Name}' on {calls[c].Target} failed: {ex}");
                    }
                    if (version != playbackVersion) return;
                }
            }
        }
    }

    private void BindAllClipEvents()
    {
        var ctrl = controller;
        if (ctrl == null) return;
        // Gives each state its slot in eventBindings, which BindingsFor indexes without a check.
        SyncStructure(ctrl);
        var states = ctrl.States;
        for (int i = 0; i < states.Count; i++)
        {
            var clip = states[i].Clip;
            if (clip != null && clip.Events.Count > 0) BindingsFor(states[i], clip);
        }
    }

    /// <summary>
    /// Reuses the cached calls while the state has the same clip instance with the same number of
    /// events; a change in either binds all of them anew.
    /// </summary>
    private BoundClipEvents BindingsFor(AnimatorState state, AnimationClip clip)
    {
        var b = eventBindings[state.Index];
        if (b != null && ReferenceEquals(b.Clip, clip) && b.Calls.Length == clip.Events.Count) return b;
        var calls = new AnimationEventCall[clip.Events.Count][];
        for (int i = 0; i < calls.Length; i++) calls[i] = AnimationEventBinder.Bind(Entity, clip, clip.Events[i], Runtime.Log);
        b = new BoundClipEvents(clip, calls);
        eventBindings[state.Index] = b;
        return b;
    }

    /// <summary>
    /// Calls[i] holds the calls to make for Clip.Events[i].
    /// </summary>
    private sealed record BoundClipEvents(AnimationClip Clip, AnimationEventCall[][] Calls);

    // ---- pose ----------------------------------------------------------------------------------------

    /// <summary>
    /// The poses and their writer, made with room for every joint the controller's clips name: otherwise the
    /// first cross-fade (every runner's, as a race starts) makes the second pose, and a clip naming joints the
    /// ones before did not grows them, in the middle of a race. Samplers only fill the pose they are given.
    /// </summary>
    private void PreparePoses()
    {
        var ctrl = controller;
        if (ctrl == null) return;
        Pose? named = null;
        var states = ctrl.States;
        for (int i = 0; i < states.Count; i++)
        {
            var sample = states[i].Clip?.Sample;
            if (sample == null) continue;
            named ??= new Pose();
            try
            {
                // The sampled values are thrown away; only the joint count gathered in this one
                // pose over all clips is used, as the size of the real poses.
                sample(0f, named);
                sample(0.5f, named);
                sample(1f, named);
            }
            catch (Exception)
            {
                // A sampler that fails says so when its state plays.
            }
        }
        if (named == null) return;
        int joints = named.JointCount;
        poseA ??= new Pose(joints);
        poseB ??= new Pose(joints);
        poseWriter ??= new PoseWriter(Entity, joints);
    }

    private void ApplyPose()
    {
        var sampleA = current!.Clip?.Sample;
        var sampleB = next?.Clip?.Sample;
        // Without a sampler on either side nothing is written, and the entity keeps the pose it
        // has.
        if (sampleA == null && sampleB == null) return;
        poseA ??= new Pose();
        poseWriter ??= new PoseWriter(Entity);
        // The pose is reused from update to update, so what the last one left must go before
        // sampling.
        poseA.Clear();
        try
        {
            sampleA?.Invoke(SampleTime(current, currentTime), poseA);
            if (next != null)
            {
                poseB ??= new Pose();
                poseB.Clear();
                sampleB?.Invoke(SampleTime(next, nextTime), poseB);
                // A state without a sampler takes part with its cleared pose. At 0.1 s into a 0.4
                // s fade the weight is 0.25.
                poseWriter.Write(poseA, poseB, TransitionWeight);
            }
            else
            {
                poseWriter.Write(poseA, null, 0f);
            }
        }
        catch (Exception ex)
        {
            // Logged once per state name, as a failing sampler would otherwise write a line on
            // each update.
            ReportOnce("pose:" + current.Name, $"Pose of state '{current.Name}' on '{Entity.Name}' failed: {ex}");
        }
    }

    /// <summary>
    /// Maps the running time into one clip length: looping, 2.25 becomes 0.25; otherwise 1.7
    /// becomes 1 and the last pose is held.
    /// </summary>
    private static float SampleTime(AnimatorState s, double normalizedTime)
    {
        if (s.Clip is { Loop: true }) return (float)(normalizedTime - Math.Floor(normalizedTime));
        return (float)Math.Clamp(normalizedTime, 0.0, 1.0);
    }
}
