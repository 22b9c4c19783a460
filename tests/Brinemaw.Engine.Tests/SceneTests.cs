/*
 * Registers scene builders by name, loads them at once or over several frames, and checks
 * progress, waking order, removal of the old scene and error handling. Builders come as plain
 * actions that finish in one go or as iterators that spread the work over frames. Recorder
 * components write lines such as "a:Awake" to the list set in the constructor, and the tests read
 * the order of events from it.
 */
namespace Brinemaw.Engine.Tests;

public class SceneTests : IDisposable
{
    private readonly TestWorld _t = new();
    private readonly List<string> _j = new();

    /// <summary>
    /// Ambient is static, so it must be set before a test creates a recorder, and Dispose clears it
    /// so the list does not outlive the test there.
    /// </summary>
    public SceneTests() => Recorder.Ambient = _j;

    public void Dispose()
    {
        Recorder.Ambient = null;
        _t.Dispose();
    }

    private SceneManager Scenes => _t.World.SceneManager;

    /// <summary>
    /// Two yields split the build into three parts, and each part sets its progress before giving
    /// up the frame.
    /// </summary>
    private static IEnumerator ThreeSteps(SceneBuilder b)
    {
        b.Create("a").AddComponent<Recorder>();
        b.Progress = 1f / 3;
        yield return null;
        b.Create("b").AddComponent<Recorder>();
        b.Progress = 2f / 3;
        yield return null;
        b.Create("c").AddComponent<Recorder>();
        b.Progress = 1f;
    }

    [Fact]
    public void An_asynchronous_load_reports_honest_progress_and_wakes_the_scene_when_done()
    {
        Scenes.Register("Title", ThreeSteps);
        var op = Scenes.LoadSceneAsync("Title");
        var progress = new List<float> { op.progress };
        while (!op.isDone)
        {
            _t.Step();
            progress.Add(op.progress);
            // Once the load is done the check runs against an empty list and passes, since the
            // objects are allowed to be awake by then.
            Assert.DoesNotContain("a:Awake", op.isDone ? [] : _j); // nothing wakes before the scene is complete
        }
        // The builder's 1/3 and 2/3 come out as 0.3 and 0.6, which is nine tenths of each;
        // unscaled, 2/3 would round to 0.7. The last tenth comes with completion.
        Assert.Equal([0f, 0.3f, 0.6f, 1f], progress.Select(p => MathF.Round(p, 1)));
        // Objects wake in creation order, each getting Awake and OnEnable before the next one's
        // Awake.
        Assert.Equal(["a:Awake", "a:OnEnable", "b:Awake", "b:OnEnable", "c:Awake", "c:OnEnable"], _j.Take(6));
        Assert.Equal("Title", Scenes.activeScene.name);
        Assert.Equal("Title", GameObject.Find("b")!.scene.name);
    }

    [Fact]
    public void Loading_a_scene_removes_the_old_one_but_keeps_marked_objects()
    {
        var loaded = new List<string>();
        Scenes.sceneLoaded += (s, _) => loaded.Add(s.name);
        Scenes.Register("Title", b => b.Create("title thing").AddComponent<Recorder>());
        Scenes.Register("MultiPlay", b => b.Create("match thing"));
        var manager = new GameObject("GameManager");
        var child = new GameObject("child");
        // Only the parent is marked below, so finding the child at the end shows that marking
        // covers the objects under it.
        child.transform.SetParent(manager.transform);
        EngineObject.DontDestroyOnLoad(manager);
        new GameObject("startup junk");
        // No step follows: the synchronous load has removed the old objects by the time it
        // returns.
        Scenes.LoadScene("Title");
        Assert.Null(GameObject.Find("startup junk"));
        Scenes.LoadSceneAsync("MultiPlay");
        _t.Step(2);
        Assert.Null(GameObject.Find("title thing"));
        Assert.Contains("title thing:OnDestroy", _j);
        Assert.NotNull(GameObject.Find("match thing"));
        Assert.NotNull(GameObject.Find("GameManager"));
        Assert.NotNull(GameObject.Find("child"));
        Assert.Equal("DontDestroyOnLoad", manager.scene.name);
        Assert.Equal(["Title", "MultiPlay"], loaded);
    }

    [Fact]
    public void A_load_can_wait_for_permission_to_switch()
    {
        Scenes.Register("Title", b => b.Create("x"));
        var op = Scenes.LoadSceneAsync("Title");
        // Set before the first step, so the load stops at 0.9 and "x" cannot be found until
        // permission is given; one more step then completes it.
        op.allowSceneActivation = false;
        _t.Step(3);
        Assert.Equal(0.9f, op.progress, 3);
        Assert.False(op.isDone);
        Assert.Null(GameObject.Find("x"));
        op.allowSceneActivation = true;
        _t.Step();
        Assert.True(op.isDone);
        Assert.NotNull(GameObject.Find("x"));
    }

    [Fact]
    public void A_failing_builder_is_logged_and_the_load_still_completes()
    {
        Scenes.Register("Broken", b => throw new InvalidOperationException("no seabed"));
        var op = Scenes.LoadSceneAsync("Broken");
        _t.Step(2);
        Assert.True(op.isDone);
        Assert.True(_t.Log.Contains("no seabed", LogLevel.Error));
        // An unregistered name throws at the call itself, while a builder that fails is logged and
        // its load finishes.
        Assert.Throws<KeyNotFoundException>(() => Scenes.LoadSceneAsync("Missing"));
    }

    [Fact]
    public void Templates_made_inside_a_scene_wake_with_the_scene()
    {
        _t.World.Templates.Register("Food", () => Journal.MakeRecorded("food"));
        Scenes.Register("MultiPlay", b =>
        {
            World.Instantiate("Food");
            b.Create("after").AddComponent<Recorder>();
        });
        Scenes.LoadScene("MultiPlay");
        // The instantiated template takes its place in creation order, ahead of the object created
        // after it.
        Assert.Equal(["food:Awake", "food:OnEnable", "after:Awake", "after:OnEnable"], _j);
    }
}
