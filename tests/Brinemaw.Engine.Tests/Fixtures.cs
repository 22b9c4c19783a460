/*
 * Sets up what engine tests share: a world with scripted input and captured log, and components
 * that write down the hooks they receive. A test creates a TestWorld, builds objects while its
 * scope is entered, calls Step to run frames and disposes it at the end. Recorder and Journal
 * serve tests that compare the order of hooks.
 */
namespace Brinemaw.Engine.Tests;

/// <summary>A world on a headless host, entered for the test's thread.</summary>
public sealed class TestWorld : IDisposable
{
    public HeadlessHost Host { get; }
    public World World { get; }
    public ScriptedInput Input { get; } = new();
    public LogCapture Log { get; }
    private readonly World.Scope _scope;

    public TestWorld(float frameTime = 1f / 60f, int seed = 1, bool drawsNothing = false)
    {
        Host = new HeadlessHost(frameTime);
        World = Host.CreateWorld(new WorldOptions { Name = "test", Seed = seed, LogToConsole = false, InputSource = Input, DrawsNothing = drawsNothing });
        Log = new LogCapture(World);
        // Entered last, once host, world and log exist; objects the test then creates on this
        // thread belong to this world.
        _scope = World.Enter();
    }

    public void Step(int frames = 1) => Host.StepFrames(frames);

    public void Dispose()
    {
        _scope.Dispose();
        Log.Dispose();
    }
}

/// <summary>Records every hook it receives into a shared journal as "name:Hook".</summary>
public class Recorder : Component
{
    /// <summary>Journal used by recorders whose own is not set (their Awake runs inside AddComponent).</summary>
    [ThreadStatic] public static List<string>? Ambient;

    public List<string>? journal;
    public string label = "";

    /// <summary>
    /// The first hook that finds no journal keeps the ambient one, so changing Ambient later does
    /// not redirect this recorder. With neither set, the note is dropped.
    /// </summary>
    private void Note(string hook) => (journal ??= Ambient)?.Add($"{(label.Length > 0 ? label : gameObject.name)}:{hook}");

    protected internal override void Awake() => Note("Awake");
    protected internal override void OnEnable() => Note("OnEnable");
    protected internal override void Start() => Note("Start");
    protected internal override void Update() => Note("Update");
    protected internal override void LateUpdate() => Note("LateUpdate");
    protected internal override void FixedUpdate() => Note("FixedUpdate");
    protected internal override void OnDisable() => Note("OnDisable");
    protected internal override void OnDestroy() => Note("OnDestroy");
}

public static class Journal
{
    public static GameObject MakeRecorded(string name, Transform? parent = null)
    {
        var go = new GameObject(name);
        // Parented before the recorder is added, so its first hooks already run under the parent.
        // Ambient must be set by then for them to be noted.
        if (parent is not null) go.transform.SetParent(parent, false);
        go.AddComponent<Recorder>();
        return go;
    }
}
