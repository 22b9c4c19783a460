using System.Numerics;
using Brinemaw.Engine;
using Brinemaw.Match;

namespace Brinemaw.Tests.Match;

/// <summary>A headless world, entered for the test's lifetime, with the arena's background and optionally a match manager.</summary>
public sealed class MatchWorld : IDisposable
{
    public readonly World World;
    public readonly LogCapture Log;
    private readonly World.Scope _scope;
    public double Clock;

    public MatchWorld(bool withBackground = true)
    {
        World = new World(new WorldOptions { Name = "match-test", LogToConsole = false });
        Log = new LogCapture(World);
        _scope = World.Enter();
        if (withBackground) Background(new Vector3(0, 35, 30), Vector3.One, 200, 270);
    }

    public GameObject Background(Vector3 position, Vector3 scale, float width, float height)
    {
        var maps = World.CreateObject("Backdrop");
        maps.tag = CircleArea.MapsTag;
        maps.transform.position = position;
        maps.transform.localScale = scale;
        maps.AddComponent<MeshRenderer>().mesh = Mesh.Quad(width, height);
        return maps;
    }

    /// <summary>A match manager outside any room, on a clock the test moves.</summary>
    public MultiplayerGameManager Manager(Action<MultiplayerGameManager>? setUp = null)
    {
        var go = World.CreateObject("MultiplayerGameManager");
        MultiplayerGameManager m;
        using (World.Building())
        {
            m = go.AddComponent<MultiplayerGameManager>();
            m.clockSource = () => Clock;
            setUp?.Invoke(m);
        }
        return m;
    }

    public NotificationDriver Line()
    {
        var go = World.CreateObject("NotificationLine");
        return go.AddComponent<NotificationDriver>();
    }

    public void Frame(float dt = 1f / 60f) => World.RunFrame(dt);

    public void Dispose()
    {
        Log.Dispose();
        _scope.Dispose();
    }
}
