using Brinemaw.Engine;
using Brinemaw.Profile;

namespace Brinemaw.Tests.Profile;

/// <summary>A headless world over a fresh temporary data directory, entered for the test's lifetime.</summary>
public sealed class ProfileWorld : IDisposable
{
    public readonly string Dir;
    public readonly World World;
    public readonly LogCapture Log;
    private readonly World.Scope _scope;

    public ProfileWorld(string? dir = null)
    {
        Dir = dir ?? Directory.CreateTempSubdirectory("brinemaw-profile-").FullName + "/";
        World = new World(new WorldOptions { Name = "profile-test", DataDirectory = Dir, LogToConsole = false });
        Log = new LogCapture(World);
        _scope = World.Enter();
    }

    public string Path(string name) => Dir + name;

    /// <summary>Creates the manager (its creation hooks run at once) and, unless told not to, runs its first frame.</summary>
    public GameManager StartManager(bool firstFrame = true, Action<GameManager>? setUp = null)
    {
        var go = World.CreateObject("GameManager");
        GameManager gm;
        using (World.Building())
        {
            gm = go.AddComponent<GameManager>();
            setUp?.Invoke(gm);
        }
        if (firstFrame) World.RunFrame(1f / 60f);
        return gm;
    }

    public void Dispose()
    {
        Log.Dispose();
        _scope.Dispose();
        try { Directory.Delete(Dir, recursive: true); } catch (IOException) { }
    }
}
