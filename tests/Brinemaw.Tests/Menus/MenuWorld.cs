using Brinemaw.Engine;
using Brinemaw.Engine.Hosting;
using Brinemaw.Engine.Input;
using Brinemaw.Menus;
using Brinemaw.Profile;

namespace Brinemaw.Tests.Menus;

/// <summary>The menus built headless over a fresh data directory, with scripted input and a manual clock.</summary>
public sealed class MenuWorld : IDisposable
{
    public readonly string Dir;
    private readonly bool _ownDir;
    public readonly HeadlessHost Host = new();
    public readonly World World;
    public readonly ScriptedInput Input = new();
    public readonly LogCapture Log;
    public MenuScenes.MenuHost Menu = null!;
    private readonly World.Scope _scope;

    /// <param name="dir">a data directory to start in (kept afterwards), as a restart finds it</param>
    public MenuWorld(Action<PlayerData>? profile = null, string scene = "Menus", bool build = true, string? dir = null)
    {
        _ownDir = dir is null;
        Dir = dir ?? Directory.CreateTempSubdirectory("brinemaw-menus-").FullName + "/";
        World = Host.CreateWorld(new WorldOptions { Name = "menus", DataDirectory = Dir, LogToConsole = false, InputSource = Input });
        Log = new LogCapture(World);
        _scope = World.Enter();
        if (profile is not null)
        {
            // a stored profile with the test's changes, as a later start finds it
            using (World.Building()) World.CreateObject("Seed").AddComponent<GameManager>();
            var gm = GameManager.instance!;
            profile(gm.Pdata);
            gm.PlayerDataSaveMethod();
            UnityDestroy(gm.gameObject);
        }
        if (build) Build(scene);
    }

    private void UnityDestroy(GameObject go)
    {
        EngineObject.DestroyImmediate(go);
    }

    public void Build(string scene)
    {
        using (World.Building()) Menu = MenuScenes.Build(World, scene);
        Frames(2);
    }

    public GameManager Gm => GameManager.instance!;
    public T Find<T>() where T : Component => World.AllObjects().Select(o => o.GetComponent<T>()).First(c => c != null)!;

    public void Frames(int n) { for (int i = 0; i < n; i++) Host.Step(); }
    public void Seconds(double s) => Host.StepSeconds(s);

    public bool Until(Func<bool> condition, double seconds = 60)
    {
        // calls to the service run on the thread pool: step frames, and give them wall time to answer
        var wall = System.Diagnostics.Stopwatch.StartNew();
        while (wall.Elapsed.TotalSeconds < seconds)
        {
            if (condition()) return true;
            Host.Step();
            Thread.Sleep(1);
        }
        return condition();
    }

    public void Tap() { Input.MouseButton(0, true); Frames(1); Input.MouseButton(0, false); Frames(1); }
    public void Key(KeyCode k) { Input.Tap(k); Frames(1); Frames(1); }

    public void Dispose()
    {
        Log.Dispose();
        _scope.Dispose();
        if (_ownDir) try { Directory.Delete(Dir, recursive: true); } catch (IOException) { }
    }
}
