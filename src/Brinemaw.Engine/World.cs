using System.Buffers;
using Brinemaw.Engine.Input;
using System.Numerics;
using Brinemaw.Engine.Physics;

namespace Brinemaw.Engine;

/// <summary>
/// One client's whole engine state: objects, time, routines, input, physics, scenes, randomness,
/// log, preferences, templates and resource folders. Several worlds may live in one process;
/// <see cref="Current"/> is the one the running code belongs to.
/// </summary>
public sealed partial class World
{
    [ThreadStatic] private static World? _current;
    private static int _localSlots;

    /// <summary>The ambient world of this thread: set by the host while it steps a world, and by <see cref="Enter"/>.</summary>
    public static World? Current => _current;

    /// <summary>The ambient world, or a clear error when code runs outside any world.</summary>
    public static World Require() => _current ?? throw new InvalidOperationException(
        "no current world: run this inside a host step or a 'using (world.Enter())' scope");

    internal static int AllocateLocalSlot() => Interlocked.Increment(ref _localSlots) - 1;

    private LocalSlot[] _locals = [];

    internal LocalSlot LocalSlot(int slot)
    {
        if (slot >= _locals.Length)
        {
            int size = Math.Max(slot + 1, Math.Max(8, _locals.Length * 2));
            var grown = new LocalSlot[size];
            Array.Copy(_locals, grown, _locals.Length);
            for (int i = _locals.Length; i < size; i++) grown[i] = new LocalSlot();
            _locals = grown;
        }
        return _locals[slot];
    }

    /// <summary>Makes this world current until the scope is disposed (scopes nest).</summary>
    public Scope Enter()
    {
        var previous = _current;
        _current = this;
        return new Scope(previous);
    }

    public readonly struct Scope : IDisposable
    {
        private readonly World? _previous;
        internal Scope(World? previous) => _previous = previous;
        public void Dispose() => _current = _previous;
    }

    // ---- subsystems ----

    public string Name { get; }
    public RoutineScheduler Routines { get; }
    public InputState Input { get; }
    public PhysicsWorld Physics { get; }
    public SceneManager SceneManager { get; }
    public WorldRandom Random { get; }
    public EngineLog Log { get; }
    public PreferenceStore Preferences { get; }
    public TemplateRegistry Templates { get; }
    public ResourceFolders Resources { get; }

    /// <summary>Where the log file and the preference file live; null keeps both in memory only.</summary>
    public string? DataDirectory { get; }

    /// <summary>Where this world's input comes from each frame (a device, or a script in headless runs).</summary>
    public IInputSource? InputSource { get; set; }

    /// <summary>Draws the frame in the draw slot; null in headless runs.</summary>
    public IWorldRenderer? Renderer { get; set; }

    /// <summary>
    /// Nothing of this world is ever shown (a headless game client): work that only a picture needs —
    /// particles, posing skinned meshes, trails, the pointer over the interface — is skipped, while
    /// everything the rules see (animation time and events, colliders, sound timing) runs as ever.
    /// </summary>
    public bool drawsNothing { get; }

    private readonly List<Action> _deliveryPumps = new();

    /// <summary>Adds a pump run in the frame's room-service delivery slot (callbacks, remote calls, stream data).</summary>
    public void AddDeliveryPump(Action pump) => _deliveryPumps.Add(pump ?? throw new ArgumentNullException(nameof(pump)));

    public bool RemoveDeliveryPump(Action pump) => _deliveryPumps.Remove(pump);

    /// <summary>Target frame rate asked for by the game (the window host honours it; -1 = as fast as the display allows).</summary>
    public int targetFrameRate { get; set; } = -1;

    public World(WorldOptions? options = null)
    {
        options ??= new WorldOptions();
        Name = options.Name;
        DataDirectory = options.DataDirectory;
        Log = new EngineLog(options.DataDirectory, options.LogToConsole, options.Name);
        Routines = new RoutineScheduler(this);
        Input = new InputState();
        Random = new WorldRandom(options.Seed);
        Preferences = new PreferenceStore(options.DataDirectory, Log);
        Templates = new TemplateRegistry(this);
        Resources = new ResourceFolders();
        SceneManager = new SceneManager(this);
        Physics = new PhysicsWorld(this);
        InputSource = options.InputSource;
        Renderer = options.Renderer;
        drawsNothing = options.DrawsNothing;
    }

    public override string ToString() => $"World {Name}";

    // ---- time ----

    internal double frameTime;          // scaled time at the start of this frame
    internal double unscaledTime;
    internal double fixedTime;
    internal float deltaTime;
    internal float unscaledDeltaTime;
    internal long frameCount;
    internal long fixedStepCount;
    internal bool inFixedStep;
    private double _fixedAccumulator;

    /// <summary>Frames this world has run.</summary>
    public long FrameCount => frameCount;

    /// <summary>Physics steps this world has run.</summary>
    public long FixedStepCount => fixedStepCount;
    private float _timeScale = 1f;

    public float timeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0 || float.IsNaN(value) ? throw new ArgumentOutOfRangeException(nameof(value), value, "time scale must be 0 or more") : value;
    }

    /// <summary>Length of one physics step in scaled seconds.</summary>
    public float fixedDeltaTime { get; set; } = 0.02f;

    /// <summary>At most this much scaled time is stepped by physics in one frame, so a stall cannot spiral.</summary>
    public float maximumFixedTimePerFrame { get; set; } = 0.1f;

    /// <summary>A single frame's scaled time is capped at this (seconds).</summary>
    public float maximumDeltaTime { get; set; } = 1f / 3f;

    // ---- objects and hook lists ----

    internal readonly List<GameObject> objects = new(256);
    private readonly List<Component> _updaters = new(256);
    private readonly List<Component> _lateUpdaters = new(64);
    private readonly List<Component> _fixedUpdaters = new(64);
    private readonly List<Component> _pendingStart = new(64);
    private readonly List<EngineObject> _pendingRemoval = new(32);
    private readonly List<(EngineObject obj, double due)> _delayedRemoval = new(16);
    private bool _listsDirty;

    /// <summary>Number of live objects in this world.</summary>
    public int ObjectCount => objects.Count;

    /// <summary>A snapshot of every live object, in creation order.</summary>
    public IReadOnlyList<GameObject> AllObjects() => objects.Where(o => !o.removed).ToArray();

    internal void RegisterObject(GameObject go) => objects.Add(go);

    internal void OnLayerChanged(GameObject go) => Physics.OnLayerChanged(go);

    /// <summary>Creates an empty object in this world (no ambient world needed).</summary>
    public GameObject CreateObject(string name = "GameObject") => new GameObject(this, name);

    // ---- build scopes: creation hooks of a new hierarchy wait until it is complete ----

    internal sealed class BuildScope
    {
        public readonly List<Component> pending = new();
    }

    private readonly List<BuildScope> _buildStack = new();

    /// <summary>
    /// Defers creation hooks until the scope ends, so a hierarchy built in code gets Awake and
    /// OnEnable only once every object and field is in place (templates and scenes use this).
    /// </summary>
    public BuildHandle Building()
    {
        var scope = new BuildScope();
        _buildStack.Add(scope);
        return new BuildHandle(this, scope);
    }

    internal void ResumeBuild(BuildScope scope) => _buildStack.Add(scope);

    internal void SuspendBuild(BuildScope scope) => _buildStack.Remove(scope);

    internal void CompleteBuild(BuildScope scope)
    {
        _buildStack.Remove(scope);
        if (_buildStack.Count > 0)
        {
            // A hierarchy built inside a larger one (a template inside a scene) wakes with it.
            _buildStack[^1].pending.AddRange(scope.pending);
            scope.pending.Clear();
            return;
        }
        // Components added by these hooks themselves are awoken at once (or by an outer scope).
        for (int i = 0; i < scope.pending.Count; i++)
        {
            var c = scope.pending[i];
            if (!c.awoken && !c.removed && c.gameObject.activeInHierarchy) Awaken(c);
        }
        scope.pending.Clear();
    }

    public readonly struct BuildHandle : IDisposable
    {
        private readonly World _world;
        private readonly BuildScope _scope;
        internal BuildHandle(World w, BuildScope s) { _world = w; _scope = s; }
        public void Dispose() => _world.CompleteBuild(_scope);
    }

    // ---- component lifecycle ----

    internal void AttachComponent(GameObject go, Component c)
    {
        if (go.removed) throw new InvalidOperationException($"cannot add a component to removed object {go.name}");
        c.Attach(go);
        go.components.Add(c);
        var h = c.hooks;
        if ((h & HookSet.Update) != 0) _updaters.Add(c);
        if ((h & HookSet.LateUpdate) != 0) _lateUpdaters.Add(c);
        if ((h & HookSet.FixedUpdate) != 0) _fixedUpdaters.Add(c);
        if (c is IPhysicsComponent pc) Physics.OnComponentAdded(pc);
        if ((h & (HookSet.Trigger | HookSet.Collision)) != 0) Physics.listenerVersion++;
        if (_buildStack.Count > 0) _buildStack[^1].pending.Add(c);
        else if (go.activeInHierarchy) Awaken(c);
    }

    private void Awaken(Component c)
    {
        c.awoken = true;
        Call(c, static x => x.Awake());
        if (c.removed || c.removalPending) return;
        if ((c.hooks & (HookSet.Update | HookSet.LateUpdate | HookSet.FixedUpdate | HookSet.Start)) != 0) _pendingStart.Add(c);
        else c.started = true;
        if (c.enabled && c.gameObject.activeInHierarchy) EnableCallback(c);
    }

    private void EnableCallback(Component c)
    {
        c.enabledCallbackDone = true;
        Call(c, static x => x.OnEnable());
    }

    private void DisableCallback(Component c)
    {
        c.enabledCallbackDone = false;
        Call(c, static x => x.OnDisable());
    }

    internal void OnComponentEnabledChanged(Component c)
    {
        if (!c.awoken) return;
        bool shouldBeOn = c.enabled && c.gameObject.activeInHierarchy;
        if (shouldBeOn && !c.enabledCallbackDone) EnableCallback(c);
        else if (!shouldBeOn && c.enabledCallbackDone) DisableCallback(c);
    }

    internal void RefreshActive(GameObject go)
    {
        bool now = go.activeSelf && go.ParentChainActive();
        if (now == go.activeInHierarchyCache) return;
        go.activeInHierarchyCache = now;
        if (now)
        {
            for (int i = 0; i < go.components.Count; i++)
            {
                var c = go.components[i];
                if (c.removed) continue;
                if (!c.awoken)
                {
                    if (_buildStack.Count == 0) Awaken(c);
                    else if (!_buildStack[^1].pending.Contains(c)) _buildStack[^1].pending.Add(c);
                }
                else if (c.enabled && !c.enabledCallbackDone) EnableCallback(c);
            }
        }
        else
        {
            for (int i = 0; i < go.components.Count; i++)
            {
                var c = go.components[i];
                if (c.enabledCallbackDone) DisableCallback(c);
            }
            Routines.StopAllOf(go);
        }
        // a child's hooks may reparent its siblings, so walk a copy, taken from a pool: toggling is routine
        var children = go.transform.children;
        int n = children.Count;
        if (n == 0) return;
        var copy = ArrayPool<Transform>.Shared.Rent(n);
        children.CopyTo(copy);
        try
        {
            for (int i = 0; i < n; i++) RefreshActive(copy[i].gameObject);
        }
        finally
        {
            Array.Clear(copy, 0, n);
            ArrayPool<Transform>.Shared.Return(copy);
        }
    }

    /// <summary>Runs one hook, logging (never propagating) a fault so the frame goes on.</summary>
    internal void Call(Component c, Action<Component> hook)
    {
        try { hook(c); }
        catch (Exception e) { Log.Exception(e, c); }
    }

    // ---- removal ----

    internal void ScheduleRemoval(EngineObject obj, float delay)
    {
        if (obj is Transform) throw new InvalidOperationException("a transform cannot be removed on its own; remove its object");
        if (delay > 0)
        {
            _delayedRemoval.Add((obj, frameTime + delay));
            return;
        }
        if (obj.removalPending) return;
        obj.removalPending = true;
        _pendingRemoval.Add(obj);
    }

    internal void RemoveNow(EngineObject obj)
    {
        if (obj.removed) return;
        if (obj is GameObject go)
        {
            var parent = go.transform.parent;
            RemoveTree(go);
            if (parent is not null && !parent.removed) parent.children.Remove(go.transform);
        }
        else if (obj is Component c)
        {
            if (c is Transform) throw new InvalidOperationException("a transform cannot be removed on its own; remove its object");
            if (c.enabledCallbackDone) DisableCallback(c);
            if (c.awoken) Call(c, static x => x.OnDestroy());
            if (c.routines is { Count: > 0 }) for (int i = c.routines.Count - 1; i >= 0; i--) Routines.Stop(c.routines[i]);
            c.removed = true;
            c.gameObject.components.Remove(c);
            if (c is IPhysicsComponent pc) Physics.OnComponentRemoved(pc);
            if ((c.hooks & (HookSet.Trigger | HookSet.Collision)) != 0) Physics.listenerVersion++;
            _listsDirty = true;
        }
    }

    private void RemoveTree(GameObject go)
    {
        go.removalPending = true;
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i].enabledCallbackDone) DisableCallback(comps[i]);
        for (int i = 0; i < comps.Count; i++)
            if (comps[i].awoken && !comps[i].removed) Call(comps[i], static x => x.OnDestroy());
        Routines.StopAllOf(go);
        foreach (var child in go.transform.children.ToArray()) RemoveTree(child.gameObject);
        for (int i = 0; i < comps.Count; i++)
        {
            comps[i].removed = true;
            if (comps[i] is IPhysicsComponent pc) Physics.OnComponentRemoved(pc);
            if ((comps[i].hooks & (HookSet.Trigger | HookSet.Collision)) != 0) Physics.listenerVersion++;
        }
        go.removed = true;
        go.activeInHierarchyCache = false;
        _listsDirty = true;
    }

    private static readonly Predicate<Component> IsRemovedComponent = static c => c.removed;
    private static readonly Predicate<GameObject> IsRemovedObject = static o => o.removed;

    private void RunRemovals()
    {
        if (_delayedRemoval.Count > 0)
        {
            for (int i = _delayedRemoval.Count - 1; i >= 0; i--)
            {
                var (obj, due) = _delayedRemoval[i];
                if (obj.removed) { _delayedRemoval.RemoveAt(i); continue; }
                if (frameTime >= due - 1e-5)
                {
                    _delayedRemoval.RemoveAt(i);
                    if (!obj.removalPending) { obj.removalPending = true; _pendingRemoval.Add(obj); }
                }
            }
        }
        // Removal hooks may remove more objects; those go in this same pass.
        for (int i = 0; i < _pendingRemoval.Count; i++) RemoveNow(_pendingRemoval[i]);
        _pendingRemoval.Clear();
        if (_listsDirty)
        {
            _listsDirty = false;
            objects.RemoveAll(IsRemovedObject);
            _updaters.RemoveAll(IsRemovedComponent);
            _lateUpdaters.RemoveAll(IsRemovedComponent);
            _fixedUpdaters.RemoveAll(IsRemovedComponent);
            _pendingStart.RemoveAll(IsRemovedComponent);
        }
    }

    /// <summary>Removes every root object that is neither kept across scenes nor part of the given scene (hooks run now).</summary>
    internal void RemoveObjectsOutside(int sceneHandle)
    {
        foreach (var go in objects.ToArray())
        {
            if (go.removed || go.transform.parent is not null || go.keepAcrossScenes) continue;
            if (go.sceneHandle != sceneHandle) RemoveNow(go);
        }
    }

    // ---- the frame ----

    private void RunStarts()
    {
        int write = 0;
        for (int i = 0; i < _pendingStart.Count; i++)
        {
            var c = _pendingStart[i];
            if (c.removed || c.started) continue;
            if (!c.isActiveAndEnabled) { _pendingStart[write++] = c; continue; }
            c.started = true;
            if ((c.hooks & HookSet.Start) != 0) Call(c, static x => x.Start());
        }
        // Starts may have appended components; keep those that arrived after the scan.
        if (write < _pendingStart.Count) _pendingStart.RemoveRange(write, _pendingStart.Count - write);
    }

    private static readonly Action<Component> UpdateHook = static x => x.Update();
    private static readonly Action<Component> LateUpdateHook = static x => x.LateUpdate();
    private static readonly Action<Component> FixedUpdateHook = static x => x.FixedUpdate();

    private void RunList(List<Component> list, Action<Component> hook)
    {
        // Components added during the pass are not started yet, so they wait for their first frame.
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.started || c.removed || !c.isActiveAndEnabled) continue;
            try { hook(c); }
            catch (Exception e) { Log.Exception(e, c); }
        }
    }

    /// <summary>
    /// Runs one frame of <paramref name="unscaledDelta"/> real seconds: input poll, fixed steps,
    /// delivery, Update, routines, LateUpdate, draw, end-of-frame routines, removals.
    /// </summary>
    public void RunFrame(float unscaledDelta)
    {
        if (unscaledDelta < 0 || float.IsNaN(unscaledDelta)) unscaledDelta = 0;
        using var _ = Enter();
        frameCount++;
        unscaledDeltaTime = unscaledDelta;
        unscaledTime += unscaledDelta;
        deltaTime = Math.Min(unscaledDelta, maximumDeltaTime) * _timeScale;
        frameTime += deltaTime;

        // input poll
        try { Input.Poll(InputSource, unscaledDelta); }
        catch (Exception e) { Log.Exception(e, null); }

        // fixed steps
        _fixedAccumulator = Math.Min(_fixedAccumulator + deltaTime, Math.Max(maximumFixedTimePerFrame, fixedDeltaTime) + 1e-9);
        while (_fixedAccumulator >= fixedDeltaTime - 1e-9)
        {
            _fixedAccumulator -= fixedDeltaTime;
            RunFixedStep();
        }

        // room-service delivery
        for (int i = 0; i < _deliveryPumps.Count; i++)
        {
            try { _deliveryPumps[i](); }
            catch (Exception e) { Log.Exception(e, null); }
        }

        SceneManager.AdvanceLoads();

        RunStarts();
        RunList(_updaters, UpdateHook);
        Routines.RunAfterUpdate();
        RunList(_lateUpdaters, LateUpdateHook);

        if (Renderer is not null)
        {
            try { Renderer.Draw(this); }
            catch (Exception e) { Log.Exception(e, null); }
        }

        Routines.RunEndOfFrame();
        RunRemovals();
    }

    private void RunFixedStep()
    {
        fixedStepCount++;
        fixedTime += fixedDeltaTime;
        inFixedStep = true;
        try
        {
            RunStarts();
            RunList(_fixedUpdaters, FixedUpdateHook);
            Routines.RunFixedStep();
            Physics.Step(fixedDeltaTime);
        }
        finally
        {
            inFixedStep = false;
        }
    }

    // ---- creation and finding ----

    internal GameObject InstantiateTemplate(string name, Vector3? position, Quaternion? rotation, Transform? parent)
    {
        using (Building())
        {
            var go = Templates.Build(name);
            Place(go, position, rotation, parent);
            return go;
        }
    }

    internal GameObject CloneObject(GameObject original, Vector3? position, Quaternion? rotation, Transform? parent)
    {
        if (!ReferenceEquals(original.world, this)) throw new InvalidOperationException("cannot copy an object of another world");
        using (Building())
        {
            var copy = ObjectCloner.Clone(this, original);
            Place(copy, position ?? original.transform.position, rotation ?? original.transform.rotation, parent);
            return copy;
        }
    }

    private static void Place(GameObject go, Vector3? position, Quaternion? rotation, Transform? parent)
    {
        if (parent is not null) go.transform.SetParent(parent, false);
        if (position is { } p) go.transform.position = p;
        if (rotation is { } r) go.transform.rotation = r;
    }

    /// <summary>Objects of a scene still loading are not found until the scene switches in.</summary>
    private bool Findable(GameObject o)
    {
        if (o.removed || !o.activeInHierarchy) return false;
        var root = o.transform.root.gameObject;
        return root.keepAcrossScenes || SceneManager.IsLoaded(root.sceneHandle);
    }

    internal GameObject? FindByName(string name)
    {
        foreach (var o in objects)
            if (o.name == name && Findable(o)) return o;
        return null;
    }

    internal GameObject? FindWithTagCore(string tag)
    {
        foreach (var o in objects)
            if (o.CompareTag(tag) && Findable(o)) return o;
        return null;
    }

    internal GameObject[] FindAllWithTagCore(string tag)
    {
        var result = new List<GameObject>();
        foreach (var o in objects)
            if (o.CompareTag(tag) && Findable(o)) result.Add(o);
        return result.ToArray();
    }

    internal T? FindObjectOfTypeCore<T>(bool includeInactive) where T : class
    {
        foreach (var o in objects)
        {
            if (o.removed || (!includeInactive && !Findable(o))) continue;
            foreach (var c in o.components)
                if (c is T t && !c.removed) return t;
        }
        return null;
    }

    internal T[] FindObjectsOfTypeCore<T>(bool includeInactive) where T : class
    {
        var result = new List<T>();
        foreach (var o in objects)
        {
            if (o.removed || (!includeInactive && !Findable(o))) continue;
            foreach (var c in o.components)
                if (c is T t && !c.removed) result.Add(t);
        }
        return result.ToArray();
    }

    // ---- static helpers on the ambient world ----

    public static GameObject Instantiate(string templateName) => EngineObject.Instantiate(templateName);
    public static GameObject Instantiate(string templateName, Vector3 position, Quaternion rotation) => EngineObject.Instantiate(templateName, position, rotation);
    public static GameObject Instantiate(GameObject original) => EngineObject.Instantiate(original);
    public static GameObject Instantiate(GameObject original, Vector3 position, Quaternion rotation, Transform? parent = null) => EngineObject.Instantiate(original, position, rotation, parent);
    public static void Destroy(EngineObject? obj, float delay = 0f) => EngineObject.Destroy(obj, delay);
    public static void DontDestroyOnLoad(EngineObject obj) => EngineObject.DontDestroyOnLoad(obj);
    public static GameObject? FindWithTag(string tag) => GameObject.FindWithTag(tag);
    public static GameObject[] FindGameObjectsWithTag(string tag) => GameObject.FindGameObjectsWithTag(tag);
    public static T? FindObjectOfType<T>() where T : class => EngineObject.FindObjectOfType<T>();
    public static T[] FindObjectsOfType<T>() where T : class => EngineObject.FindObjectsOfType<T>();
}

/// <summary>How to make a world.</summary>
public sealed class WorldOptions
{
    public string Name { get; init; } = "world";
    /// <summary>Seed of <see cref="World.Random"/>; null picks one from the clock.</summary>
    public int? Seed { get; init; }
    public string? DataDirectory { get; init; }
    public bool LogToConsole { get; init; } = true;
    public IInputSource? InputSource { get; init; }
    public IWorldRenderer? Renderer { get; init; }
    /// <summary>See <see cref="World.drawsNothing"/>; a game's headless run sets it, tests that look at pictures do not.</summary>
    public bool DrawsNothing { get; init; }
}

/// <summary>Draws a world's frame; the window host provides one, headless runs none.</summary>
public interface IWorldRenderer
{
    void Draw(World world);
}
