/*
 * Turns each layer's current and incoming state into per-bone rotations and positions that
 * WritePose later mixes across layers. Step calls UpdateLayer for the layers in index order, after
 * binding has made the layers, parameter values and the shared pose accumulator. A state change,
 * whether requested or found by FindTransition, goes through StartTransition, which takes a
 * StateRun from the layer's spares and tells the hooks; Exit puts finished runs back. Accumulate
 * then adds weighted motion to the accumulator, which is reset per layer, so its result must be
 * copied into the layer before the next one is updated.
 */
using System.Numerics;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Maths;

namespace Engine.Animation;

/// <summary>The state machine of each layer: pending cross-fades, time, transitions and their conditions, and the layer's pose.</summary>
public partial class Animator
{
    private void UpdateLayer(int index, float dt)
    {
        var layer = _layers[index];
        if (layer.Pending is { } fade)
        {
            // Cleared before the hooks run: a Play or CrossFade made inside a hook sets Pending
            // again and is taken up on the next step.
            layer.Pending = null;
            // A relative duration is a share of the outgoing state's length: 0.25 of a 2 s state
            // blends for 0.5 s. A state without motion has length 0, so the switch is immediate.
            float duration = fade.FixedTime ? fade.Duration : fade.Duration * Length(layer.Current ?? layer.Next);
            StartTransition(index, fade.State, duration, fade.Offset);
        }

        if (layer.Current is not null) Advance(layer.Current, dt);
        if (layer.Next is not null)
        {
            Advance(layer.Next, dt);
            layer.Elapsed += dt;
        }
        else if (layer.Current is not null)
        {
            // Transitions are looked for only while no blend runs; a pending fade can still cut
            // into one.
            var t = FindTransition(layer);
            if (t is not null)
            {
                // Lowered before the hooks run, so a trigger they raise again survives. Layers
                // share the values, so a later layer no longer sees this trigger in the same step.
                Consume(t);
                float duration = t.FixedDuration ? t.Duration : t.Duration * Length(layer.Current);
                StartTransition(index, t.Destination, duration, t.Offset);
            }
        }

        // The small tolerance lets a blend end on time when the summed steps fall just short of
        // its duration through rounding.
        if (layer.Next is not null && layer.Elapsed >= layer.Duration - 1e-4f)
        {
            var old = layer.Current;
            layer.Current = layer.Next;
            layer.Next = null;
            layer.Frozen = false;
            if (old is not null) Exit(index, old);
        }

        if (layer.Next is null && layer.Current?.State.Motion is null)
        {
            // An empty state (most layers, most of the time) plays nothing: no bone is set.
            NothingSet(layer);
            return;
        }

        var pose = _pose!;
        pose.Reset(_bones.Length, this);
        if (layer.Next is not null)
        {
            // The incoming share: 0.05 s into a 0.2 s blend gives 0.25 to the next state and 0.75
            // to the old one. A transition found in this step still has 0 elapsed, so the old
            // state alone is shown.
            float w = layer.Duration > 0f ? Mathx.Clamp01(layer.Elapsed / layer.Duration) : 1f;
            if (layer.Frozen) AccumulateFrozen(layer, 1f - w);
            else if (layer.Current is not null) Accumulate(layer.Current, 1f - w);
            Accumulate(layer.Next, w);
        }
        else if (layer.Current is not null)
        {
            Accumulate(layer.Current, 1f);
        }
        if (pose.Events.Count > 0) _events.AddRange(pose.Events);

        // Reached, for example, on the first step of a transition out of an empty state: the old
        // side has no motion and the new side has weight 0.
        if (pose.TotalWeight <= 0f)
        {
            NothingSet(layer);
            return;
        }
        bool any = false;
        for (int b = 0; b < _bones.Length; b++)
        {
            bool rotation = layer.RotationSet[b] = pose.TryRotation(b, _restRotation[b], out layer.Rotation[b]);
            bool position = layer.PositionSet[b] = pose.TryPosition(b, _restPosition[b], out layer.Position[b]);
            any |= rotation | position;
        }
        layer.AnySet = any;
        layer.HasPose = true;
    }

    // Nothing played: no bone is set, and what the values hold is never read.
    private static void NothingSet(Layer layer)
    {
        // While AnySet is false both flag arrays are already all false, so clearing is skipped.
        // Lowering AnySet alone would not do, since StartTransition copies the flags into the
        // frozen pose.
        if (layer.AnySet)
        {
            layer.RotationSet.AsSpan().Clear();
            layer.PositionSet.AsSpan().Clear();
            layer.AnySet = false;
        }
        // Playing nothing also counts as a pose, so a later fade out of an empty state blends
        // instead of switching at once.
        layer.HasPose = true;
    }

    private void Accumulate(StateRun s, float weight)
    {
        if (weight <= 0f || s.State.Motion is null) return;
        _pose!.TotalWeight += weight;
        Motions.Accumulate(s.State.Motion, _pose, s.Previous, s.Normalized, weight);
    }

    /// <summary>
    /// The frozen pose stands in for the outgoing state; it has no time of its own and adds no
    /// events.
    /// </summary>
    private void AccumulateFrozen(Layer layer, float weight)
    {
        if (weight <= 0f) return;
        var pose = _pose!;
        pose.TotalWeight += weight;
        for (int b = 0; b < _bones.Length; b++)
        {
            if (layer.FrozenRotationSet[b]) pose.AddRotation(b, layer.FrozenRotation[b], weight);
            if (layer.FrozenPositionSet[b]) pose.AddPosition(b, layer.FrozenPosition[b], weight);
        }
    }

    private float Length(StateRun? s) => s?.State.Motion is { } motion ? Motions.Length(motion, this) : 0f;

    private void Advance(StateRun s, float dt)
    {
        // A state's first step also counts its starting instant, so events placed there fire.
        s.Previous = s.Fresh ? s.Normalized - 1e-6f : s.Normalized;
        s.Fresh = false;
        float length = Length(s);
        // Normalized time is not wrapped: 2.25 is a quarter into the third loop. A 0.02 s step at
        // speed 1 in a 2 s motion adds 0.01.
        if (length > 0f) s.Normalized += dt * s.State.Speed / length;
    }

    private StateTransition? FindTransition(Layer layer)
    {
        var current = layer.Current!;
        // Any-state transitions come before the state's own, and within each list the first that
        // passes wins.
        foreach (var t in layer.Definition.AnyStateTransitions)
        {
            if (!t.CanTransitionToSelf && ReferenceEquals(t.Destination, current.State)) continue;
            if (Passes(t, current)) return t;
        }
        foreach (var t in current.State.Transitions)
            if (Passes(t, current)) return t;
        return null;
    }

    private bool Passes(StateTransition t, StateRun s)
    {
        if (t.HasExitTime && !ExitTimeReached(t.ExitTime, s)) return false;
        var conditions = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(t.Conditions);
        if (conditions.Length == 0) return true;
        var slots = t.SizeSlots();
        for (int k = 0; k < conditions.Length; k++)
            if (!Holds(in conditions[k], ref slots[k])) return false;
        return true;
    }

    private static bool ExitTimeReached(float exitTime, StateRun s)
    {
        // Only the step that crosses the exit time counts. With 0.9, going from 1.85 to 1.95
        // passes (floors 0 and 1), while 1.95 to 2.1 does not (both 1). With 1.5, only the step
        // across 1.5 itself passes.
        if (s.Normalized < exitTime) return false;
        // Below 1 the exit time comes round on every loop; from 1 on it is passed once.
        if (exitTime < 1f) return MathF.Floor(s.Normalized - exitTime) > MathF.Floor(s.Previous - exitTime) || s.Previous < exitTime;
        return s.Previous < exitTime;
    }

    private bool Holds(in TransitionCondition c, ref ParameterSlot slot)
    {
        int i = ConditionParameter(c.ParameterHash, ref slot);
        if (i < 0)
        {
            if (FirstTime('c', c.ParameterHash))
                WarnOnce($"Transition condition names parameter '{c.Parameter}', which controller '{_bound!.Name}' does not have.");
            // An unknown parameter fails the condition in every mode, IfNot and NotEqual included.
            return false;
        }
        float v = _values[i];
        return c.Mode switch
        {
            ConditionMode.If => v != 0f,
            ConditionMode.IfNot => v == 0f,
            ConditionMode.Greater => v > c.Threshold,
            ConditionMode.Less => v < c.Threshold,
            ConditionMode.Equals => MathF.Abs(v - c.Threshold) < 1e-4f,
            ConditionMode.NotEqual => MathF.Abs(v - c.Threshold) >= 1e-4f,
            _ => false,
        };
    }

    private void Consume(StateTransition t)
    {
        // A trigger is used up by the transition it fires.
        foreach (var c in t.Conditions)
            if (_parameterByHash.TryGetValue(c.ParameterHash, out var i) && _bound!.Parameters[i].Type == ParameterType.Trigger)
                _values[i] = 0f;
    }

    private void StartTransition(int index, AnimatorState destination, float duration, float offset)
    {
        var layer = _layers[index];
        var next = NewState(layer, destination, offset);
        // With no pose yet, no duration or nothing playing there is nothing to blend from. The
        // fields change before the hooks run, so these already see the new state as current.
        if (!layer.HasPose || duration <= 0f || (layer.Current is null && layer.Next is null))
        {
            var oldCurrent = layer.Current;
            var oldNext = layer.Next;
            layer.Current = next;
            layer.Next = null;
            layer.Frozen = false;
            if (oldCurrent is not null) Exit(index, oldCurrent);
            if (oldNext is not null) Exit(index, oldNext);
            Enter(index, next);
            return;
        }

        if (layer.Next is not null)
        {
            // Cut into a running blend: blend on from the pose as it stands.
            Array.Copy(layer.Rotation, layer.FrozenRotation, _bones.Length);
            Array.Copy(layer.Position, layer.FrozenPosition, _bones.Length);
            Array.Copy(layer.RotationSet, layer.FrozenRotationSet, _bones.Length);
            Array.Copy(layer.PositionSet, layer.FrozenPositionSet, _bones.Length);
            var oldCurrent = layer.Current;
            var oldNext = layer.Next;
            // Let go of both first: Exit keeps only runs the layer no longer holds for reuse.
            layer.Current = null;
            layer.Next = null;
            layer.Frozen = true;
            if (oldCurrent is not null) Exit(index, oldCurrent);
            Exit(index, oldNext);
        }
        layer.Next = next;
        layer.Duration = duration;
        layer.Elapsed = 0f;
        Enter(index, next);
    }

    private StateRun NewState(Layer layer, AnimatorState state, float normalized)
    {
        var hooks = HooksOf(layer, state);
        if (layer.Ended.TryPop(out var run))
        {
            run.Start(state, normalized, hooks);
            return run;
        }
        return new StateRun(state, normalized, hooks);
    }

    private static StateHook[] HooksOf(Layer layer, AnimatorState state)
    {
        // Hook instances are made once per layer and state and reused on each entry, so what a
        // hook keeps in its fields carries over between runs.
        if (!layer.Hooks.TryGetValue(state, out var hooks))
            layer.Hooks[state] = hooks = state.Hooks.Count == 0 ? Array.Empty<StateHook>() : state.Hooks.Select(h => h.CreateInstance()).ToArray();
        return hooks;
    }

    private AnimatorStateInfo Info(StateRun s) => new(s.State, s.Normalized, Length(s));

    private void Enter(int layer, StateRun s)
    {
        foreach (var h in s.Hooks)
        {
            try { h.OnStateEnter(this, Info(s), layer); }
            catch (Exception e) { Log.Error($"State hook {h.GetType().Name} on '{SceneObject.Name}' failed entering '{s.State.Name}': {e}"); }
        }
    }

    // Only runs the layer has let go of are exited; once their hooks have heard it they are kept for reuse.
    private void Exit(int layer, StateRun s)
    {
        foreach (var h in s.Hooks)
        {
            try { h.OnStateExit(this, Info(s), layer); }
            catch (Exception e) { Log.Error($"State hook {h.GetType().Name} on '{SceneObject.Name}' failed leaving '{s.State.Name}': {e}"); }
        }
        var l = _layers[layer];
        // A run pushed while still held could be restarted by NewState in the middle of playing.
        if (!ReferenceEquals(l.Current, s) && !ReferenceEquals(l.Next, s)) l.Ended.Push(s);
    }
}
