using System.Numerics;
using Brinemaw.Content;
using Brinemaw.Engine;
using Brinemaw.Engine.Input;
using Brinemaw.Engine.Physics;
using Brinemaw.Fish;
using Brinemaw.Match;

namespace Brinemaw.Tests.Fish;

/// <summary>A headless world with the fish templates, entered for the test's lifetime; frames are 1/50 s so each frame is one physics step.</summary>
public sealed class FishWorld : IDisposable
{
    public const float Frame = 0.02f;
    public readonly World World;
    public readonly LogCapture Log;
    public readonly ScriptedInput Input = new();
    private readonly World.Scope _scope;
    private readonly string _dir;

    public FishWorld()
    {
        _dir = Directory.CreateTempSubdirectory("brinemaw-fish-").FullName + "/";
        World = new World(new WorldOptions { Name = "fish-test", DataDirectory = _dir, LogToConsole = false, InputSource = Input });
        Log = new LogCapture(World);
        _scope = World.Enter();
        FishTemplates.Register(World);
    }

    /// <summary>
    /// A match manager outside a room: its start time can be known, but the shared clock stands at 0, so
    /// the match never counts as started here (rules that need a running match are tested in a room).
    /// </summary>
    public MultiplayerGameManager Match(bool started = true, int bowlHealth = 0)
    {
        var m = World.CreateObject("Match").AddComponent<MultiplayerGameManager>();
        m.startTime = started ? 1 : 0;
        m.levellingRate = 1;
        m.FishBowlHealth = bowlHealth;
        return m;
    }

    /// <summary>A water volume (tag and layer "Water") whose surface is at <paramref name="surfaceY"/>.</summary>
    public GameObject Water(float surfaceY = 0, float depth = 50, float width = 400)
    {
        var go = World.CreateObject("Sea");
        go.tag = "Water";
        go.layer = LayerMask.NameToLayer("Water");
        go.transform.position = new Vector3(0, surfaceY - depth / 2, 0);
        var box = go.AddComponent<BoxCollider2D>();
        box.isTrigger = true;
        box.size = new Vector2(width, depth);
        return go;
    }

    public PlayerControl Fish(int id = 0, Vector3? at = null, Action<PlayerControl>? setUp = null)
    {
        var go = EngineObject.Instantiate(FishCatalog.TemplateName(id), at ?? Vector3.Zero, Quaternion.Identity);
        var fish = go.GetComponent<PlayerControl>()!;
        setUp?.Invoke(fish);
        return fish;
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) World.RunFrame(Frame);
    }

    public void StepSeconds(double seconds) => Step((int)Math.Round(seconds / Frame));

    public bool Logged(string text) => Log.Lines.Any(l => l.Text.Contains(text));

    public void Dispose()
    {
        Log.Dispose();
        _scope.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
