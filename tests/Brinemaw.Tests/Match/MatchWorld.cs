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
    /// <summary>Build backgrounds as a mesh lying flat and turned upright, rather than a quad in the view plane.</summary>
    public bool FlatBackground = true;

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
        if (FlatBackground)
        {
            // lying flat with its depth axis turned upright to face the camera
            maps.transform.localEulerAngles = new Vector3(-90, 0, 0);
            maps.AddComponent<MeshRenderer>().mesh = new Mesh
            {
                vertices = [new(-width / 2, 0, -height / 2), new(width / 2, 0, -height / 2), new(width / 2, 0, height / 2), new(-width / 2, 0, height / 2)],
                triangles = [0, 1, 2, 0, 2, 3],
            };
        }
        else maps.AddComponent<MeshRenderer>().mesh = Mesh.Quad(width, height);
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
