using System.Collections;

namespace Brinemaw.Engine;

/// <summary>Wait for this many scaled seconds (frozen while the time scale is 0).</summary>
public sealed class WaitSeconds(float seconds)
{
    public float seconds { get; } = seconds;
}

/// <summary>Wait for this many real seconds, whatever the time scale.</summary>
public sealed class WaitUnscaledSeconds(float seconds)
{
    public float seconds { get; } = seconds;
}

/// <summary>Wait until this frame has been drawn (resumes in the frame's end-of-frame slot).</summary>
public sealed class WaitEndOfFrame
{
    public static readonly WaitEndOfFrame Instance = new();
}

/// <summary>Wait for the next physics step (resumes after that step's FixedUpdate, before the physics runs).</summary>
public sealed class WaitFixedStep
{
    public static readonly WaitFixedStep Instance = new();
}

/// <summary>Wait until the condition holds; checked once per frame after Update.</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    internal Func<bool> condition { get; } = condition ?? throw new ArgumentNullException(nameof(condition));
}

/// <summary>Wait while the condition holds; checked once per frame after Update.</summary>
public sealed class WaitWhile(Func<bool> condition)
{
    internal Func<bool> condition { get; } = condition ?? throw new ArgumentNullException(nameof(condition));
}

/// <summary>A running timed routine; yield it from another routine to wait for it to finish.</summary>
public sealed class Routine
{
    internal enum Wait { None, NextFrame, Seconds, UnscaledSeconds, EndOfFrame, FixedStep, Until, While, Other }

    internal readonly Component owner;
    internal readonly string? kind;
    // the running iterator, and below it those it is nested in (a list made only when the routine nests)
    internal IEnumerator? top;
    internal List<IEnumerator>? outer;
    internal Wait wait;
    internal double until;
    internal long scheduledAt;
    internal Func<bool>? condition;
    internal Routine? awaited;
    // counts the runs of a routine object used again: a stopped run's entry, still on a list until its
    // slot comes round, carries the old count and is passed over
    internal int run;
    // its body is running now (a routine may be stopped, and started again, from inside its own body)
    internal bool advancing;

    internal Routine(Component owner, string? kind)
    {
        this.owner = owner;
        this.kind = kind;
    }

    /// <summary>True once the routine has run to its end or was stopped.</summary>
    public bool IsDone { get; internal set; }

    /// <summary>True if the routine was stopped before its end.</summary>
    public bool WasStopped { get; internal set; }

    public string? Kind => kind;
}

/// <summary>Runs the timed routines of one world at the frame's routine slots.</summary>
public sealed class RoutineScheduler
{
    private readonly World _world;
    private List<Queued> _afterUpdate = new(), _afterUpdateSpare = new();
    private List<Queued> _endOfFrame = new(), _endOfFrameSpare = new();
    private List<Queued> _fixedStep = new(), _fixedStepSpare = new();

    private readonly record struct Queued(Routine routine, int run)
    {
        public bool Stale => run != routine.run || routine.IsDone;
    }

    internal RoutineScheduler(World world) => _world = world;

    /// <summary>Number of routines currently waiting.</summary>
    public int Count => _afterUpdate.Count + _endOfFrame.Count + _fixedStep.Count;

    internal Routine Start(Component owner, string? kind, IEnumerator body, Routine? reuse = null)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (owner.removed || owner.removalPending || !owner.gameObject.activeInHierarchy)
        {
            Debug.LogWarning($"Routine not started: {owner.gameObject.name} is inactive or removed");
            return new Routine(owner, kind) { IsDone = true, WasStopped = true };
        }
        Dictionary<string, Routine>? map = null;
        if (kind is not null)
        {
            map = owner.gameObject.routinesByKind ??= new Dictionary<string, Routine>(StringComparer.Ordinal);
            if (map.TryGetValue(kind, out var running)) Stop(running);
        }
        Routine r;
        // a run that is over can be used again
        if (reuse is { IsDone: true, advancing: false } && ReferenceEquals(reuse.owner, owner) && reuse.kind == kind)
        {
            r = reuse;
            r.run++;
            r.IsDone = false;
            r.WasStopped = false;
        }
        else r = new Routine(owner, kind);
        if (map is not null) map[kind!] = r;
        (owner.routines ??= new List<Routine>(2)).Add(r);
        r.top = body;
        Advance(r);
        return r;
    }

    internal void Stop(Routine r)
    {
        if (r.IsDone) return;
        r.WasStopped = true;
        Finish(r);
    }

    internal void StopAllOf(GameObject go)
    {
        foreach (var c in go.components)
            if (c.routines is { Count: > 0 })
                for (int i = c.routines.Count - 1; i >= 0; i--) Stop(c.routines[i]);
    }

    private void Finish(Routine r)
    {
        r.IsDone = true;
        r.top = null;
        r.outer?.Clear();
        r.condition = null;
        r.awaited = null;
        r.owner.routines?.Remove(r);
        if (r.kind is not null && r.owner.gameObject.routinesByKind is { } map
            && map.TryGetValue(r.kind, out var cur) && ReferenceEquals(cur, r))
            map.Remove(r.kind);
    }

    private void Advance(Routine r)
    {
        r.advancing = true;
        Step(r);
        r.advancing = false;
    }

    private void Step(Routine r)
    {
        r.wait = Routine.Wait.None;
        while (!r.IsDone)
        {
            var top = r.top!;
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                Debug.LogException(e);
                r.WasStopped = true;
                Finish(r);
                return;
            }
            if (r.IsDone) return; // stopped from inside its own body
            if (!moved)
            {
                if (r.outer is not { Count: > 0 } outer) { Finish(r); return; }
                r.top = outer[^1];
                outer.RemoveAt(outer.Count - 1);
                continue;
            }
            switch (top.Current)
            {
                case null:
                    Schedule(r, Routine.Wait.NextFrame);
                    return;
                case WaitSeconds ws:
                    r.until = _world.frameTime + ws.seconds;
                    Schedule(r, Routine.Wait.Seconds);
                    return;
                case WaitUnscaledSeconds wu:
                    r.until = _world.unscaledTime + wu.seconds;
                    Schedule(r, Routine.Wait.UnscaledSeconds);
                    return;
                case WaitEndOfFrame:
                    r.wait = Routine.Wait.EndOfFrame;
                    r.scheduledAt = _world.frameCount;
                    Queue(_endOfFrame, r);
                    return;
                case WaitFixedStep:
                    r.wait = Routine.Wait.FixedStep;
                    r.scheduledAt = _world.fixedStepCount;
                    Queue(_fixedStep, r);
                    return;
                case WaitUntil wu2:
                    r.condition = wu2.condition;
                    Schedule(r, Routine.Wait.Until);
                    return;
                case WaitWhile ww:
                    r.condition = ww.condition;
                    Schedule(r, Routine.Wait.While);
                    return;
                case IEnumerator nested:
                    (r.outer ??= new List<IEnumerator>(2)).Add(top);
                    r.top = nested;
                    continue;
                case Routine other:
                    if (other.IsDone) continue;
                    r.awaited = other;
                    Schedule(r, Routine.Wait.Other);
                    return;
                default:
                    Schedule(r, Routine.Wait.NextFrame);
                    return;
            }
        }
    }

    private void Schedule(Routine r, Routine.Wait wait)
    {
        r.wait = wait;
        r.scheduledAt = _world.frameCount;
        Queue(_afterUpdate, r);
    }

    private static void Queue(List<Queued> list, Routine r) => list.Add(new Queued(r, r.run));

    // Frame lengths are floats: a 0.1 s wait on 0.02 s frames must resume on the fifth frame, not the sixth.
    private const double TimeTolerance = 1e-5;

    private bool Ready(Routine r)
    {
        // Every after-update wait lasts at least until the next frame.
        if (r.scheduledAt >= _world.frameCount) return false;
        switch (r.wait)
        {
            case Routine.Wait.NextFrame: return true;
            case Routine.Wait.Seconds: return _world.frameTime >= r.until - TimeTolerance;
            case Routine.Wait.UnscaledSeconds: return _world.unscaledTime >= r.until - TimeTolerance;
            case Routine.Wait.Other: return r.awaited!.IsDone;
            case Routine.Wait.Until:
            case Routine.Wait.While:
                bool value;
                try { value = r.condition!(); }
                catch (Exception e)
                {
                    Debug.LogException(e);
                    Stop(r);
                    return false;
                }
                return r.wait == Routine.Wait.Until ? value : !value;
            default: return true;
        }
    }

    /// <summary>Resumes the routines waiting for a frame, seconds, a condition or another routine.</summary>
    internal void RunAfterUpdate()
    {
        (_afterUpdate, _afterUpdateSpare) = (_afterUpdateSpare, _afterUpdate);
        var batch = _afterUpdateSpare;
        for (int i = 0; i < batch.Count; i++)
        {
            if (batch[i].Stale) continue;
            var r = batch[i].routine;
            if (Ready(r)) { if (!batch[i].Stale) Advance(r); }
            else if (!batch[i].Stale) Queue(_afterUpdate, r);
        }
        batch.Clear();
    }

    internal void RunEndOfFrame()
    {
        (_endOfFrame, _endOfFrameSpare) = (_endOfFrameSpare, _endOfFrame);
        var batch = _endOfFrameSpare;
        for (int i = 0; i < batch.Count; i++)
        {
            if (!batch[i].Stale) Advance(batch[i].routine);
        }
        batch.Clear();
    }

    internal void RunFixedStep()
    {
        (_fixedStep, _fixedStepSpare) = (_fixedStepSpare, _fixedStep);
        var batch = _fixedStepSpare;
        for (int i = 0; i < batch.Count; i++)
        {
            if (batch[i].Stale) continue;
            var r = batch[i].routine;
            if (r.scheduledAt < _world.fixedStepCount) Advance(r);
            else Queue(_fixedStep, r);
        }
        batch.Clear();
    }
}
