using System.Buffers;
using System.Collections.Concurrent;
using System.Reflection;

namespace Brinemaw.Engine;

/// <summary>An event on a clip: at a time in seconds, call the named method on the object's components.</summary>
public sealed record AnimationEvent(float time, string functionName, object? parameter = null);

/// <summary>A clip the animator plays: a length, a loop flag, events, and an optional pose function of time.</summary>
public sealed class AnimationClip
{
    public string name;
    public float length;
    public bool isLooping;
    public readonly List<AnimationEvent> events = new();
    /// <summary>Poses the object at a time in seconds (e.g. scale or colour); optional.</summary>
    public Action<GameObject, float>? sample;

    public AnimationClip(string name, float length, bool loop = false) { this.name = name; this.length = length; isLooping = loop; }
    public AnimationClip AddEvent(float time, string functionName, object? parameter = null) { events.Add(new AnimationEvent(time, functionName, parameter)); return this; }
}

public enum AnimatorControllerParameterType { Float, Int, Bool, Trigger }
public enum AnimatorConditionMode { If, IfNot, Greater, Less, Equals, NotEqual }

public sealed record AnimatorCondition(string parameter, AnimatorConditionMode mode, float threshold = 0);

public sealed class AnimatorStateTransition
{
    /// <summary>The source state, or none for a transition from any state.</summary>
    public AnimatorState? from;
    public AnimatorState to;
    public readonly List<AnimatorCondition> conditions = new();
    public bool hasExitTime;
    /// <summary>Normalised time of the source state at which the transition may fire.</summary>
    public float exitTime = 1f;
    /// <summary>A transition from any state does not fire into the state it would enter.</summary>
    public bool canTransitionToSelf;

    public AnimatorStateTransition(AnimatorState? from, AnimatorState to) { this.from = from; this.to = to; }
    public AnimatorStateTransition When(string parameter, AnimatorConditionMode mode = AnimatorConditionMode.If, float threshold = 0)
    { conditions.Add(new AnimatorCondition(parameter, mode, threshold)); return this; }
}

/// <summary>A script attached to states; the animator calls it as states are entered, updated and left.</summary>
public abstract class StateMachineBehaviour
{
    public virtual void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }
    public virtual void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }
    public virtual void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }
}

public sealed class AnimatorState
{
    public string name;
    public AnimationClip? motion;
    public float speed = 1f;
    public readonly List<AnimatorStateTransition> transitions = new();
    public readonly List<StateMachineBehaviour> behaviours = new();

    public AnimatorState(string name, AnimationClip? motion = null) { this.name = name; this.motion = motion; }
    public AnimatorStateTransition AddTransition(AnimatorState to) { var t = new AnimatorStateTransition(this, to); transitions.Add(t); return t; }
    public T AddStateMachineBehaviour<T>() where T : StateMachineBehaviour, new() { var b = new T(); behaviours.Add(b); return b; }
}

/// <summary>States, their transitions and the parameters that drive them; shared by every animator that uses it.</summary>
public sealed class AnimatorController
{
    public string name = "Controller";
    public readonly List<AnimatorState> states = new();
    public readonly List<AnimatorStateTransition> anyStateTransitions = new();
    public readonly Dictionary<string, (AnimatorControllerParameterType type, float value)> parameters = new(StringComparer.Ordinal);
    public AnimatorState? defaultState;

    public AnimatorState AddState(string stateName, AnimationClip? clip = null)
    {
        var s = new AnimatorState(stateName, clip);
        states.Add(s);
        defaultState ??= s;
        return s;
    }

    public AnimatorStateTransition AddAnyStateTransition(AnimatorState to) { var t = new AnimatorStateTransition(null, to); anyStateTransitions.Add(t); return t; }
    public void AddParameter(string parameterName, AnimatorControllerParameterType type, float defaultValue = 0) => parameters[parameterName] = (type, defaultValue);
    public AnimatorState? FindState(string stateName)
    {
        // asked at every bite: a plain loop, no closure
        foreach (var s in states)
            if (s.name == stateName) return s;
        return null;
    }
}

public readonly record struct AnimatorStateInfo(string name, float normalizedTime, float length, float speed, bool loop)
{
    public bool IsName(string n) => name == n;
}

/// <summary>
/// Runs an animator controller on its object: the current state's clip advances, events crossed this frame
/// call their methods by name on the object's components, and transitions fire on their conditions
/// (triggers are used up by the transition that takes them).
/// </summary>
public sealed class Animator : Component
{
    public AnimatorController? runtimeAnimatorController;
    public float speed = 1f;
    readonly Dictionary<string, float> _values = new(StringComparer.Ordinal);
    AnimatorState? _state;
    float _time;   // seconds in the current state

    public AnimatorState? currentState => _state;

    protected internal override void Awake() => Reset();

    void Reset()
    {
        _values.Clear();
        if (runtimeAnimatorController == null) return;
        foreach (var (n, p) in runtimeAnimatorController.parameters) _values[n] = p.value;
        if (runtimeAnimatorController.defaultState != null) Enter(runtimeAnimatorController.defaultState, 0);
    }

    float Get(string n, AnimatorControllerParameterType expect)
    {
        if (runtimeAnimatorController?.parameters.TryGetValue(n, out var p) != true) { Debug.LogWarning($"Animator: parameter \"{n}\" does not exist"); return 0; }
        return _values.TryGetValue(n, out var v) ? v : 0;
    }

    void Put(string n, float v)
    {
        if (runtimeAnimatorController?.parameters.ContainsKey(n) != true) { Debug.LogWarning($"Animator: parameter \"{n}\" does not exist"); return; }
        _values[n] = v;
    }

    public void SetTrigger(string n) => Put(n, 1);
    public void ResetTrigger(string n) => Put(n, 0);
    public void SetBool(string n, bool v) => Put(n, v ? 1 : 0);
    public bool GetBool(string n) => Get(n, AnimatorControllerParameterType.Bool) != 0;
    public void SetFloat(string n, float v) => Put(n, v);
    public float GetFloat(string n) => Get(n, AnimatorControllerParameterType.Float);
    public void SetInteger(string n, int v) => Put(n, v);
    public int GetInteger(string n) => (int)Get(n, AnimatorControllerParameterType.Int);

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer = 0)
    {
        if (_state == null) return default;
        float len = _state.motion?.length ?? 0;
        return new AnimatorStateInfo(_state.name, len > 0 ? _time / len : 0, len, _state.speed * speed, _state.motion?.isLooping ?? false);
    }

    public void Play(string stateName, int layer = 0, float normalizedTime = 0)
    {
        var s = runtimeAnimatorController?.FindState(stateName);
        if (s == null) { Debug.LogWarning($"Animator: state \"{stateName}\" does not exist"); return; }
        Enter(s, normalizedTime * (s.motion?.length ?? 0));
    }

    void Enter(AnimatorState s, float time)
    {
        if (_state != null) foreach (var b in _state.behaviours) b.OnStateExit(this, GetCurrentAnimatorStateInfo(), 0);
        _state = s;
        _time = time;
        foreach (var b in s.behaviours) b.OnStateEnter(this, GetCurrentAnimatorStateInfo(), 0);
        s.motion?.sample?.Invoke(gameObject, _time);
    }

    protected internal override void Update() => Advance(Time.deltaTime);

    /// <summary>Moves the current state on by dt seconds, firing events and transitions.</summary>
    public void Advance(float dt)
    {
        if (_state == null) return;
        var clip = _state.motion;
        float before = _time;
        _time += dt * speed * _state.speed;
        if (clip != null)
        {
            FireEvents(clip, before, _time);
            float t = clip.length > 0 ? (clip.isLooping ? _time % clip.length : Math.Min(_time, clip.length)) : 0;
            clip.sample?.Invoke(gameObject, t);
        }
        foreach (var b in _state.behaviours) b.OnStateUpdate(this, GetCurrentAnimatorStateInfo(), 0);
        var tr = Pick();
        if (tr != null)
        {
            foreach (var c in tr.conditions)
                if (runtimeAnimatorController!.parameters.TryGetValue(c.parameter, out var p) && p.type == AnimatorControllerParameterType.Trigger)
                    _values[c.parameter] = 0;
            Enter(tr.to, 0);
        }
    }

    AnimatorStateTransition? Pick()
    {
        var ctl = runtimeAnimatorController!;
        foreach (var t in ctl.anyStateTransitions)
            if ((t.canTransitionToSelf || t.to != _state) && Ready(t)) return t;
        foreach (var t in _state!.transitions)
            if (Ready(t)) return t;
        return null;
    }

    bool Ready(AnimatorStateTransition t)
    {
        if (t.hasExitTime)
        {
            float len = _state!.motion?.length ?? 0;
            float n = len > 0 ? _time / len : 1;
            if (n < t.exitTime) return false;
        }
        else if (t.conditions.Count == 0) return false;   // a transition with neither would fire every frame
        foreach (var c in t.conditions)
        {
            _values.TryGetValue(c.parameter, out float v);
            bool ok = c.mode switch
            {
                AnimatorConditionMode.If => v != 0,
                AnimatorConditionMode.IfNot => v == 0,
                AnimatorConditionMode.Greater => v > c.threshold,
                AnimatorConditionMode.Less => v < c.threshold,
                AnimatorConditionMode.Equals => v == c.threshold,
                _ => v != c.threshold,
            };
            if (!ok) return false;
        }
        return true;
    }

    void FireEvents(AnimationClip clip, float before, float after)
    {
        if (clip.events.Count == 0 || after <= before) return;
        float len = clip.length;
        foreach (var ev in clip.events)
        {
            if (clip.isLooping && len > 0)
            {
                int k0 = (int)MathF.Floor((before - ev.time) / len) + 1, k1 = (int)MathF.Floor((after - ev.time) / len);
                for (int k = Math.Max(k0, 0); k <= k1; k++)
                {
                    float at = ev.time + k * len;
                    if (at > before && at <= after || before == 0 && at == 0) Send(ev);
                }
            }
            else if (ev.time > before && ev.time <= after || before == 0 && ev.time == 0) Send(ev);
        }
    }

    /// <summary>Calls the named method on every component of the object that has one (no argument, or the event's one).</summary>
    void Send(AnimationEvent ev)
    {
        bool found = false;
        // a copy of the component list: a receiver may add or remove components
        var comps = gameObject.components;
        int n = comps.Count;
        var copy = ArrayPool<Component>.Shared.Rent(n);
        comps.CopyTo(copy);
        try
        {
            for (int i = 0; i < n; i++)
            {
                var c = copy[i];
                foreach (var m in Receivers(c.GetType(), ev.functionName))
                {
                    if (ArgumentsFor(ev, m) is not { } args) continue;
                    found = true;
                    try { m.Invoke(c, args.Length == 0 ? null : args); }
                    catch (TargetInvocationException e) { Debug.LogException(e.InnerException ?? e); }
                    break;
                }
            }
        }
        finally { ArrayPool<Component>.Shared.Return(copy, clearArray: true); }
        if (!found) Debug.LogWarning($"Animator: no receiver for animation event \"{ev.functionName}\" on {gameObject.name}");
    }

    // Events fire as clips loop, many a second in a crowded scene: what a type offers by a name is looked up once.
    static readonly ConcurrentDictionary<(Type, string), MethodInfo[]> ReceiverCache = new();

    static MethodInfo[] Receivers(Type type, string name) => ReceiverCache.GetOrAdd((type, name), static key =>
        key.Item1.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic).Where(m => m.Name == key.Item2).ToArray());

    /// <summary>The arguments an event passes to a receiver: none, its parameter (converted to a primitive if need be), or null when they do not fit.</summary>
    object?[]? ArgumentsFor(AnimationEvent ev, MethodInfo m)
    {
        var ps = ParametersOf(m);
        if (ps.Length == 0) return [];
        if (ps.Length != 1) return null;
        var want = ps[0].ParameterType;
        bool fits = ev.parameter == null || want.IsInstanceOfType(ev.parameter);
        if (!fits && !(ev.parameter is IConvertible && want.IsPrimitive)) return null;
        // the one-element array for this event and parameter type, made at its first firing
        _eventArgs ??= new();
        if (!_eventArgs.TryGetValue((ev, want), out var args))
            _eventArgs[(ev, want)] = args = [fits ? ev.parameter : Convert.ChangeType(ev.parameter, want)];
        return args;
    }

    Dictionary<(AnimationEvent, Type), object?[]>? _eventArgs;

    static readonly ConcurrentDictionary<MethodInfo, ParameterInfo[]> ParameterCache = new();

    static ParameterInfo[] ParametersOf(MethodInfo m) => ParameterCache.GetOrAdd(m, static x => x.GetParameters());
}
