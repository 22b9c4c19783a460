/*
 * Checks when components get their creation, frame, enable and removal hooks, and how objects are
 * found, copied and made from templates. Recorder components write entries such as "root:Awake" to
 * a journal list that the constructor installs as the ambient one, and tests compare that journal
 * after stepping the world or changing an object. Small private components act inside hooks, for
 * example by spawning, destroying or throwing. xUnit builds a new instance of the class for each
 * test, so each starts with a new world and an empty journal.
 */
namespace Brinemaw.Engine.Tests;

public class LifecycleTests : IDisposable
{
    private readonly TestWorld _t = new();
    private readonly List<string> _j = new();

    /// <summary>
    /// The journal must be in place before a test makes its first recorder; Dispose clears the
    /// static again before it disposes the world.
    /// </summary>
    public LifecycleTests() => Recorder.Ambient = _j;

    public void Dispose()
    {
        Recorder.Ambient = null;
        _t.Dispose();
    }

    /// <summary>
    /// Keeps the journal order. The colon in the prefix stops "o" from matching "other:Awake", and
    /// the slice after it is the hook name, so "made:Start" gives "Start". With no names passed,
    /// all of the object's entries count.
    /// </summary>
    private List<string> Hooks(string who, params string[] only) =>
        _j.Where(e => e.StartsWith(who + ":") && (only.Length == 0 || only.Contains(e[(who.Length + 1)..]))).ToList();

    [Fact]
    public void A_template_hierarchy_gets_all_creation_hooks_before_any_first_frame()
    {
        _t.World.Templates.Register("Fish", () =>
        {
            var root = Journal.MakeRecorded("root");
            Journal.MakeRecorded("child", root.transform);
            return root;
        });
        World.Instantiate("Fish");
        // Both Awake/OnEnable pairs precede both Starts, and nothing ran before the hierarchy was complete.
        Assert.Equal(["root:Awake", "root:OnEnable", "child:Awake", "child:OnEnable"], _j);
        _t.Step();
        // Skips the four creation entries checked above and keeps only Start, because the step
        // also writes frame hooks.
        Assert.Equal(["root:Start", "child:Start"], _j.Skip(4).Where(e => e.EndsWith("Start")));
    }

    [Fact]
    public void Creation_hooks_see_fields_set_by_the_template()
    {
        int seen = -1;
        _t.World.Templates.Register("Probe", () =>
        {
            var go = new GameObject("probe");
            var p = go.AddComponent<FieldProbe>();
            // Set after AddComponent and still seen by Awake, because the creation hooks wait
            // until the template function has returned its object.
            p.value = 42;
            p.onAwake = v => seen = v;
            return go;
        });
        World.Instantiate("Probe");
        Assert.Equal(42, seen);
    }

    private sealed class FieldProbe : Component
    {
        public int value;
        public Action<int>? onAwake;
        protected internal override void Awake() => onAwake?.Invoke(value);
    }

    [Fact]
    public void An_object_made_during_Update_starts_next_frame_before_its_first_update()
    {
        var spawner = new GameObject("spawner").AddComponent<SpawnOnce>();
        _t.Step();
        int frameOfSpawn = spawner.spawnFrame;
        // Called without a filter, this also shows that the new object gets no Start, Update or
        // LateUpdate in the frame that made it.
        Assert.Equal(["made:Awake", "made:OnEnable"], Hooks("made"));
        _t.Step();
        // The names leave out any other entries, so the check covers creation, start and the two
        // per-frame hooks only.
        Assert.Equal(["made:Awake", "made:OnEnable", "made:Start", "made:Update", "made:LateUpdate"], Hooks("made", "Awake", "OnEnable", "Start", "Update", "LateUpdate"));
        Assert.Equal(1, frameOfSpawn);
    }

    private sealed class SpawnOnce : Component
    {
        /// <summary>
        /// -1 means nothing has been spawned yet. The guard in Update makes a single object, so the
        /// second step adds no further "made" entries.
        /// </summary>
        public int spawnFrame = -1;
        protected internal override void Update()
        {
            if (spawnFrame >= 0) return;
            spawnFrame = Time.frameCount;
            Journal.MakeRecorded("made");
        }
    }

    [Fact]
    public void Removal_happens_at_the_end_of_the_frame_with_its_hooks()
    {
        var go = Journal.MakeRecorded("doomed");
        // A full frame first gets Start out of the way; the journal is cleared before the frame
        // under test.
        _t.Step();
        var killer = new GameObject("killer").AddComponent<KillInUpdate>();
        killer.target = go;
        _j.Clear();
        _t.Step();
        // Still updated and late-updated in the frame of the request, then disabled and destroyed.
        Assert.Equal(["doomed:Update", "doomed:LateUpdate", "doomed:OnDisable", "doomed:OnDestroy"],
            Hooks("doomed", "Update", "LateUpdate", "OnDisable", "OnDestroy"));
        // The variable still holds its reference. The engine's own comparison with null, and the
        // conversion to bool below, report a removed object as gone.
        Assert.True(go == null);
        Assert.False(go);
        Assert.Null(GameObject.Find("doomed"));
    }

    private sealed class KillInUpdate : Component
    {
        public GameObject? target;
        protected internal override void Update()
        {
            if (target is null) return;
            Destroy(target);
            // The request only marks the object, so right after the call it still compares as
            // present.
            Assert.True(target != null, "removal waits for the end of the frame");
        }
    }

    [Fact]
    public void Removing_a_parent_removes_its_children_and_delayed_removal_waits_scaled_time()
    {
        var parent = Journal.MakeRecorded("p");
        var child = Journal.MakeRecorded("c", parent.transform);
        // Only the parent is named. After 20 frames, about 0.33 s, the 0.5 s delay is still
        // running; after 35 frames, about 0.58 s, it has passed and the child has gone along with
        // the parent.
        Destroy(parent, 0.5f);
        _t.Step(20); // 0.33 s
        Assert.True(child != null);
        _t.Step(15); // 0.58 s
        Assert.True(child == null);
        Assert.Contains("c:OnDestroy", _j);
        // Zero shows that both objects have left the world, not just the child tested above.
        Assert.Equal(0, _t.World.ObjectCount);
    }

    private static void Destroy(EngineObject o, float delay = 0) => EngineObject.Destroy(o, delay);

    [Fact]
    public void Removing_one_component_keeps_the_object()
    {
        var go = Journal.MakeRecorded("o");
        var r = go.GetComponent<Recorder>()!;
        // Passing the component rather than its object removes only that component, and its
        // OnDestroy still runs.
        Destroy(r);
        _t.Step();
        Assert.True(go != null);
        Assert.Null(go.GetComponent<Recorder>());
        Assert.Contains("o:OnDestroy", _j);
    }

    /// <summary>
    /// Hooks follow changes of state, not assignments: disabling twice gives one OnDisable.
    /// Deactivating the parent reaches the child's component as well.
    /// </summary>
    public static TheoryData<string, string[]> ActivationCases => new()
    {
        { "deactivate", ["o:OnDisable"] },
        { "deactivate-reactivate", ["o:OnDisable", "o:OnEnable"] },
        { "disable-component", ["o:OnDisable"] },
        { "disable-enable-component", ["o:OnDisable", "o:OnEnable"] },
        { "deactivate-parent", ["o:OnDisable"] },
        { "disable-twice", ["o:OnDisable"] },
    };

    [Theory]
    [MemberData(nameof(ActivationCases))]
    public void Activation_and_enabling_run_the_enable_hooks(string action, string[] expected)
    {
        var parent = new GameObject("parent");
        var go = Journal.MakeRecorded("o", parent.transform);
        var r = go.GetComponent<Recorder>()!;
        // Drops the Awake and OnEnable entries from creation, so only the action's own hooks
        // remain to compare.
        _j.Clear();
        switch (action)
        {
            case "deactivate": go.SetActive(false); break;
            case "deactivate-reactivate": go.SetActive(false); go.SetActive(true); break;
            case "disable-component": r.enabled = false; break;
            case "disable-enable-component": r.enabled = false; r.enabled = true; break;
            case "deactivate-parent": parent.SetActive(false); break;
            case "disable-twice": r.enabled = false; r.enabled = false; break;
        }
        // No step is taken, so the hooks must have run during the SetActive call or the assignment
        // to enabled.
        Assert.Equal(expected, _j);
    }

    [Fact]
    public void An_inactive_object_wakes_when_first_activated_and_gets_no_frames_meanwhile()
    {
        var go = new GameObject("o");
        // Deactivated before the component is added; otherwise Awake and OnEnable would not wait
        // for the activation below.
        go.SetActive(false);
        go.AddComponent<Recorder>();
        _t.Step(2);
        Assert.Empty(_j);
        go.SetActive(true);
        Assert.Equal(["o:Awake", "o:OnEnable"], _j);
        _t.Step();
        Assert.Contains("o:Start", _j);
    }

    [Fact]
    public void A_disabled_component_is_not_updated_and_starts_only_once_enabled()
    {
        var go = Journal.MakeRecorded("o");
        var r = go.GetComponent<Recorder>()!;
        // Awake and OnEnable have already run by now, so what is being held back is Start and the
        // updates.
        r.enabled = false;
        _t.Step(2);
        Assert.DoesNotContain("o:Start", _j);
        Assert.DoesNotContain("o:Update", _j);
        r.enabled = true;
        // A single frame is enough for both Start and Update once the component is enabled.
        _t.Step();
        Assert.Contains("o:Start", _j);
        Assert.Contains("o:Update", _j);
    }

    [Fact]
    public void A_failing_hook_is_logged_and_the_frame_goes_on()
    {
        // The exception is caught around the hook and logged as an error, so it neither leaves
        // Step nor keeps the other object from its update.
        new GameObject("bad").AddComponent<Throws>();
        var good = Journal.MakeRecorded("good");
        _t.Step();
        Assert.Contains("good:Update", _j);
        Assert.True(_t.Log.Contains("boom", LogLevel.Error));
    }

    private sealed class Throws : Component
    {
        protected internal override void Update() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void Find_helpers_see_active_objects_by_tag_name_and_type()
    {
        var a = new GameObject("a") { tag = "Player" };
        var b = new GameObject("b") { tag = "Player" };
        var c = new GameObject("c") { tag = "Player" };
        // Being inactive hides c from the searches by tag and by name, although its tag matches.
        c.SetActive(false);
        b.AddComponent<Recorder>();
        Assert.Same(a, GameObject.FindWithTag("Player"));
        Assert.Equal([a, b], GameObject.FindGameObjectsWithTag("Player"));
        Assert.Same(b, GameObject.Find("b"));
        Assert.Null(GameObject.Find("c"));
        Assert.Same(b.GetComponent<Recorder>(), EngineObject.FindObjectOfType<Recorder>());
        Assert.True(a.CompareTag("Player"));
        Assert.Equal("Untagged", new GameObject("u").tag);
    }

    [Fact]
    public void Component_lookups_walk_children_and_parents()
    {
        var root = new GameObject("root");
        var mid = new GameObject("mid");
        mid.transform.SetParent(root.transform);
        var leaf = new GameObject("leaf");
        leaf.transform.SetParent(mid.transform);
        var r = leaf.AddComponent<Recorder>();
        Assert.Same(r, root.GetComponentInChildren<Recorder>());
        // The upward search begins at the object itself, so leaf finds its own component.
        Assert.Same(r, leaf.GetComponentInParent<Recorder>());
        Assert.Null(root.GetComponent<Recorder>());
        mid.SetActive(false);
        // Leaf was not switched off itself, but an inactive parent makes it inactive in the
        // hierarchy, so the search passes it by unless told to include inactive objects.
        Assert.Null(root.GetComponentInChildren<Recorder>());
        Assert.Same(r, root.GetComponentInChildren<Recorder>(includeInactive: true));
        // The path starts below root and leaves out its name; mid is still inactive here, and that
        // doesn't stop the lookup.
        Assert.Same(leaf.transform, root.transform.Find("mid/leaf"));
    }

    [Fact]
    public void Copying_an_object_points_inner_references_at_the_copy()
    {
        var src = new GameObject("fish");
        var mouthGo = new GameObject("mouth");
        mouthGo.transform.SetParent(src.transform);
        var outside = new GameObject("outside");
        var link = src.AddComponent<Linker>();
        // This reference points inside the copied hierarchy, so the copy must hold its own mouth.
        // The outer one points elsewhere and must stay shared, and the number is simply carried
        // over.
        link.inner = mouthGo.transform;
        link.outer = outside;
        link.number = 7;
        var copy = World.Instantiate(src, new Vector3(3, 0, 0), Quaternion.Identity);
        var l2 = copy.GetComponent<Linker>()!;
        Assert.Equal("fish(Clone)", copy.name);
        Assert.Same(copy.transform.Find("mouth"), l2.inner);
        Assert.Same(outside, l2.outer);
        Assert.Equal(7, l2.number);
        Assert.Equal(new Vector3(3, 0, 0), copy.transform.position);
        // The list also holds the source's component and may hold others, so only entries that are
        // this very instance are counted: the copy must wake exactly once.
        Assert.Equal(1, Linker.awakened.Count(x => ReferenceEquals(x, l2)));
    }

    private sealed class Linker : Component
    {
        public Transform? inner;
        public GameObject? outer;
        public int number;
        /// <summary>
        /// Each thread has its own list, so tests on other threads don't add to it. An initializer
        /// on a thread-static field would run for one thread only, which is why the property below
        /// creates the list on first use.
        /// </summary>
        [ThreadStatic] public static List<Linker>? _awoken;
        public static List<Linker> awakened => _awoken ??= new();
        protected internal override void Awake() => awakened.Add(this);
    }

    [Fact]
    public void Unknown_template_names_fail_clearly()
    {
        var e = Assert.Throws<KeyNotFoundException>(() => World.Instantiate("Nope"));
        // The message must carry the name that was asked for, so a misspelt template can be
        // traced.
        Assert.Contains("Nope", e.Message);
    }
}
