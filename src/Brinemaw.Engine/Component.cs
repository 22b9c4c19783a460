using System.Collections;
using System.Reflection;
using Brinemaw.Engine.Physics;

namespace Brinemaw.Engine;

/// <summary>
/// Base class of every game script and engine component. The engine calls the hooks:
/// <see cref="Awake"/> at creation (for a whole new hierarchy before any of its first frames),
/// <see cref="OnEnable"/>, <see cref="Start"/> before the first <see cref="Update"/>,
/// <see cref="Update"/>, <see cref="LateUpdate"/>, <see cref="FixedUpdate"/> every physics step,
/// <see cref="OnDisable"/>, <see cref="OnDestroy"/> and the trigger and collision callbacks.
/// </summary>
public abstract class Component : EngineObject
{
    private GameObject? _gameObject;
    private bool _enabled = true;

    internal bool awoken;
    internal bool started;
    internal bool enabledCallbackDone;
    internal HookSet hooks;
    internal List<Routine>? routines;

    public GameObject gameObject => _gameObject ?? throw new InvalidOperationException("component is not attached to an object");
    public Transform transform => gameObject.transform;
    public World world => gameObject.world;

    public override string name
    {
        get => _gameObject?.name ?? "";
        set { if (_gameObject is not null) _gameObject.name = value; }
    }

    public string tag
    {
        get => gameObject.tag;
        set => gameObject.tag = value;
    }

    public bool CompareTag(string t) => gameObject.CompareTag(t);

    /// <summary>Enabled components get their per-frame hooks; toggling runs OnEnable/OnDisable.</summary>
    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (_gameObject is not null && !removed) world.OnComponentEnabledChanged(this);
        }
    }

    public bool isActiveAndEnabled => _enabled && _gameObject is not null && _gameObject.activeInHierarchyCache && !removed;

    internal void Attach(GameObject go)
    {
        _gameObject = go;
        hooks = HookSets.For(GetType());
    }

    /// <summary>A field-by-field copy with the engine's own state reset (used when an object is copied).</summary>
    internal Component CloneForCopy()
    {
        var c = (Component)MemberwiseClone();
        c._gameObject = null;
        c.awoken = c.started = c.enabledCallbackDone = false;
        c.removed = c.removalPending = false;
        c.routines = null;
        c.ResetCopiedState();
        return c;
    }

    /// <summary>Engine components drop native handles here when copied.</summary>
    internal virtual void ResetCopiedState() { }

    // ---- hooks ----

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnTriggerEnter2D(Collider2D other) { }
    protected internal virtual void OnTriggerStay2D(Collider2D other) { }
    protected internal virtual void OnTriggerExit2D(Collider2D other) { }
    protected internal virtual void OnCollisionEnter2D(Collision2D collision) { }
    protected internal virtual void OnCollisionStay2D(Collision2D collision) { }
    protected internal virtual void OnCollisionExit2D(Collision2D collision) { }

    // ---- component lookup ----

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => gameObject.TryGetComponent(out component);
    public T[] GetComponents<T>() where T : class => gameObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();
    public T AddComponent<T>() where T : Component, new() => gameObject.AddComponent<T>();

    // ---- routines ----

    /// <summary>Starts a timed routine owned by this component; it runs to its first wait at once.</summary>
    public Routine StartRoutine(IEnumerator body) => world.Routines.Start(this, null, body);

    /// <summary>
    /// Starts a routine of a kind afresh: the running routine of the same kind on this object
    /// (started by any of its components) is stopped first.
    /// </summary>
    public Routine StartRoutineAfresh(string kind, IEnumerator body) => world.Routines.Start(this, kind, body);

    /// <summary>
    /// Starts a routine of a kind afresh, as above, for a routine that a component runs again and again:
    /// <paramref name="last"/> holds the routine this call started the time before, and its object is
    /// used again once that run is over, so a restart allocates nothing. Hand that routine to nobody
    /// else (nothing may wait on it), as it comes back to life at the next start.
    /// </summary>
    public Routine StartRoutineAfresh(string kind, IEnumerator body, ref Routine? last) =>
        last = world.Routines.Start(this, kind, body, last);

    public void StopRoutine(Routine? routine)
    {
        if (routine is not null && routine.owner == this) world.Routines.Stop(routine);
    }

    /// <summary>Stops the running routine of this kind on this object, if any.</summary>
    public void StopRoutine(string kind)
    {
        if (_gameObject?.routinesByKind is { } map && map.TryGetValue(kind, out var r)) world.Routines.Stop(r);
    }

    public void StopAllRoutines()
    {
        if (routines is null) return;
        for (int i = routines.Count - 1; i >= 0; i--) world.Routines.Stop(routines[i]);
    }

    /// <summary>Calls a method of this component by name after a delay in scaled seconds.</summary>
    public void Invoke(string methodName, float delay)
    {
        var m = GetType().GetMethod(methodName, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)
                ?? throw new MissingMethodException(GetType().Name, methodName);
        StartRoutine(InvokeLater(m, delay));
    }

    private IEnumerator InvokeLater(MethodInfo m, float delay)
    {
        yield return new WaitSeconds(delay);
        m.Invoke(this, null);
    }
}

/// <summary>Which hooks a component type overrides, so the frame only visits components that need it.</summary>
[Flags]
internal enum HookSet
{
    None = 0,
    Update = 1,
    LateUpdate = 2,
    FixedUpdate = 4,
    Start = 8,
    Trigger = 16,
    Collision = 32,
}

internal static class HookSets
{
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, HookSet> Cache = new();

    public static HookSet For(Type type) => Cache.GetOrAdd(type, Compute);

    private static HookSet Compute(Type type)
    {
        HookSet set = HookSet.None;
        bool Overrides(string name)
        {
            foreach (var m in type.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
                if (m.Name == name && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component))
                    return true;
            return false;
        }
        if (Overrides(nameof(Component.Update))) set |= HookSet.Update;
        if (Overrides(nameof(Component.LateUpdate))) set |= HookSet.LateUpdate;
        if (Overrides(nameof(Component.FixedUpdate))) set |= HookSet.FixedUpdate;
        if (Overrides(nameof(Component.Start))) set |= HookSet.Start;
        if (Overrides(nameof(Component.OnTriggerEnter2D)) || Overrides(nameof(Component.OnTriggerStay2D)) || Overrides(nameof(Component.OnTriggerExit2D)))
            set |= HookSet.Trigger;
        if (Overrides(nameof(Component.OnCollisionEnter2D)) || Overrides(nameof(Component.OnCollisionStay2D)) || Overrides(nameof(Component.OnCollisionExit2D)))
            set |= HookSet.Collision;
        return set;
    }
}
