using System.Collections;

namespace Brinemaw.Engine;

/// <summary>A loaded (or loading) scene.</summary>
public readonly record struct Scene(string name, int handle, int buildIndex)
{
    public bool IsValid => handle != 0;
    public override string ToString() => name;
}

public enum LoadSceneMode
{
    Single,
    Additive,
}

/// <summary>Given to a scene's builder: objects made through it belong to the scene being loaded.</summary>
public sealed class SceneBuilder
{
    internal SceneBuilder(World world, Scene scene)
    {
        World = world;
        Scene = scene;
    }

    public World World { get; }
    public Scene Scene { get; }

    /// <summary>The builder's own progress, 0 to 1; loading shows it (steps report as they go).</summary>
    public float Progress { get; set; }

    public GameObject Create(string name) => new(World, name);

    public GameObject Instantiate(string templateName) => World.Templates.Build(templateName);
}

/// <summary>An asynchronous scene load; <see cref="progress"/> is honest (builder steps report).</summary>
public sealed class SceneLoadOperation
{
    internal SceneLoadOperation(string sceneName) => SceneName = sceneName;

    public string SceneName { get; }
    public float progress { get; internal set; }
    public bool isDone { get; internal set; }

    /// <summary>While false the load stops just before it switches scenes (progress stays below 1).</summary>
    public bool allowSceneActivation { get; set; } = true;

    public event Action<SceneLoadOperation>? completed;

    internal void Complete()
    {
        progress = 1f;
        isDone = true;
        completed?.Invoke(this);
    }
}

/// <summary>
/// A world's scenes. Scenes are built by code and registered by name; a builder is either one
/// action or an iterator whose every yield ends one loading step (one frame), reporting
/// <see cref="SceneBuilder.Progress"/>. Loading a scene removes the objects of the previous scene
/// except those kept across scene changes.
/// </summary>
public sealed class SceneManager
{
    private readonly World _world;
    private readonly Dictionary<string, Func<SceneBuilder, IEnumerator?>> _builders = new(StringComparer.Ordinal);
    private readonly List<string> _order = new();
    private readonly Dictionary<int, Scene> _scenes = new();
    private readonly List<Loading> _loads = new();
    private int _nextHandle = 2;
    internal int activeHandle = 1;

    internal SceneManager(World world)
    {
        _world = world;
        // The scene objects belong to before any load (the start-up objects made by the host).
        var first = new Scene("Startup", 1, -1);
        _scenes[1] = first;
        KeptScene = new Scene("DontDestroyOnLoad", -1, -1);
    }

    public Scene KeptScene { get; }

    public Scene activeScene => _scenes.TryGetValue(activeHandle, out var s) ? s : default;

    public int sceneCountInBuildSettings => _order.Count;

    /// <summary>Called after a scene has been built and its objects' creation hooks ran.</summary>
    public event Action<Scene, LoadSceneMode>? sceneLoaded;

    public event Action<Scene>? sceneUnloaded;

    public event Action<Scene, Scene>? activeSceneChanged;

    public void Register(string name, Action<SceneBuilder> build)
    {
        ArgumentNullException.ThrowIfNull(build);
        Register(name, b => { build(b); return null; });
    }

    /// <summary>Registers a builder made of steps: each yield ends a step (the load goes on next frame).</summary>
    public void Register(string name, Func<SceneBuilder, IEnumerator?> buildSteps)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(buildSteps);
        if (!_builders.ContainsKey(name)) _order.Add(name);
        _builders[name] = buildSteps;
    }

    public bool IsRegistered(string name) => _builders.ContainsKey(name);

    public IReadOnlyList<string> RegisteredNames => _order;

    internal bool IsLoaded(int handle) => _scenes.ContainsKey(handle);

    internal Scene SceneByHandle(int handle) => _scenes.TryGetValue(handle, out var s) ? s : default;

    public Scene GetSceneByName(string name) => _scenes.Values.FirstOrDefault(s => s.name == name);

    /// <summary>Starts loading a scene; it progresses once per frame, before Update.</summary>
    public SceneLoadOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        if (!_builders.TryGetValue(name, out var build))
            throw new KeyNotFoundException($"no scene named \"{name}\" is registered");
        var op = new SceneLoadOperation(name);
        var scene = new Scene(name, _nextHandle++, _order.IndexOf(name));
        _loads.Add(new Loading(op, scene, build, mode));
        return op;
    }

    /// <summary>Loads a scene completely now.</summary>
    public void LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var op = LoadSceneAsync(name, mode);
        var load = _loads[^1];
        _loads.RemoveAt(_loads.Count - 1);
        while (!load.Advance(_world, this)) { }
        _ = op;
    }

    internal void AdvanceLoads()
    {
        if (_loads.Count == 0) return;
        // One load at a time, in the order they were asked for.
        var load = _loads[0];
        if (load.Advance(_world, this)) _loads.RemoveAt(0);
    }

    private void Activate(Loading load)
    {
        var previous = activeScene;
        if (load.mode == LoadSceneMode.Single)
        {
            _world.RemoveObjectsOutside(load.scene.handle);
            foreach (var h in _scenes.Keys.ToArray())
            {
                var s = _scenes[h];
                _scenes.Remove(h);
                sceneUnloaded?.Invoke(s);
            }
        }
        _scenes[load.scene.handle] = load.scene;
        if (load.mode == LoadSceneMode.Single || !previous.IsValid)
        {
            activeHandle = load.scene.handle;
            activeSceneChanged?.Invoke(previous, load.scene);
        }
    }

    private sealed class Loading(SceneLoadOperation op, Scene scene, Func<SceneBuilder, IEnumerator?> build, LoadSceneMode mode)
    {
        public readonly SceneLoadOperation op = op;
        public readonly Scene scene = scene;
        public readonly LoadSceneMode mode = mode;
        private readonly World.BuildScope _scope = new();
        private SceneBuilder? _builder;
        private IEnumerator? _steps;
        private bool _built;
        private int _savedHandle;

        /// <summary>Runs one step; true when the load has finished.</summary>
        public bool Advance(World world, SceneManager manager)
        {
            using var _ = world.Enter();
            if (!_built)
            {
                world.ResumeBuild(_scope);
                _savedHandle = manager.activeHandle;
                manager.activeHandle = scene.handle;
                try
                {
                    if (_builder is null)
                    {
                        _builder = new SceneBuilder(world, scene);
                        _steps = build(_builder);
                        if (_steps is null) _built = true;
                    }
                    if (!_built && !_steps!.MoveNext()) _built = true;
                }
                catch (Exception e)
                {
                    world.Log.Error($"scene \"{scene.name}\" failed to build: {e.Message}\n{e.StackTrace}");
                    _built = true;
                }
                finally
                {
                    manager.activeHandle = _savedHandle;
                    world.SuspendBuild(_scope);
                }
                op.progress = _built ? 0.9f : Math.Clamp(_builder!.Progress, 0f, 1f) * 0.9f;
                if (!_built) return false;
            }
            if (!op.allowSceneActivation) return false;
            manager.Activate(this);
            world.CompleteBuild(_scope);
            op.Complete();
            manager.sceneLoaded?.Invoke(scene, mode);
            return true;
        }
    }
}
