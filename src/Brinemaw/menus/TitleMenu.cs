using System.Numerics;
using Brinemaw.Content;
using Brinemaw.Engine;
using Brinemaw.Engine.UI;
using Brinemaw.Profile;

namespace Brinemaw.Menus;

/// <summary>The title menu's controller: opens and closes its screens and the entry points built elsewhere.</summary>
public sealed class TitleMenu : Component
{
    private static readonly WorldLocal<TitleMenu?> _instance = new();
    public static TitleMenu? instance { get => _instance.Value; private set => _instance.Value = value; }

    public Transform? screensRoot;
    public readonly Dictionary<string, GameObject> screens = new();
    /// <summary>The title's own controls by name (the tutorial points at them): Nickname, Mode, Play, CustomGame, ServerSettings, DailyRewards, ….</summary>
    public readonly Dictionary<string, RectTransform> parts = new();
    /// <summary>The login calendar's controller (it opens itself when a bonus waits and the first-start question is settled).</summary>
    public LoginBonus? loginBonus;
    private readonly Dictionary<string, GameObject> _entryPanels = new();

    protected override void Awake() => instance = this;
    protected override void OnDestroy() { if (instance == this) instance = null; }

    public void Show(string name)
    {
        if (!screens.TryGetValue(name, out var s)) return;
        // the screen opened last lies on top (a chooser opened from a dialog)
        s.transform.SetAsLastSibling();
        s.SetActive(true);
    }

    public void Hide(string name)
    {
        if (screens.TryGetValue(name, out var s)) s.SetActive(false);
    }

    public bool IsShown(string name) => screens.TryGetValue(name, out var s) && s.activeSelf;

    /// <summary>Whether an entry point has anything to open.</summary>
    public bool CanOpen(string entry) =>
        TitleEntryPoints.TryGet(world, entry, out _) || world.SceneManager.IsRegistered(entry);

    /// <summary>Opens an entry point: its registered panel (built on first use) or its scene.</summary>
    public void OpenEntry(string entry)
    {
        if (_entryPanels.TryGetValue(entry, out var built) && built) { Open(built, entry); return; }
        if (TitleEntryPoints.TryGet(world, entry, out var build) && screensRoot != null)
        {
            var panel = build(screensRoot);
            _entryPanels[entry] = panel;
            Open(panel, entry);
            return;
        }
        if (world.SceneManager.IsRegistered(entry)) SceneController.Instance?.SwitchScene(entry, false);
        else Debug.LogWarning($"the title has nothing to open for \"{entry}\"");
    }

    private static void Open(GameObject panel, string entry)
    {
        // the panel opened last lies on top
        panel.transform.SetAsLastSibling();
        panel.SetActive(true);
        panel.GetComponent<IEntryScreen>()?.Opened(entry);
    }
}

/// <summary>The player's fish swimming to and fro across the title's sea, with a gentle bob and a turn at each end.</summary>
public sealed class TitleFish : Component
{
    public float speed = 2.4f;
    public float left = -9f, right = 9f;
    public float baseY;
    private FishVisual? _visual;
    private int _dir = 1;
    private float _turn = 1, _t;

    protected override void Start()
    {
        _visual = GetComponent<FishVisual>();
        baseY = transform.position.Y;
    }

    protected override void Update()
    {
        float dt = Time.deltaTime;
        _t += dt;
        var p = transform.position;
        p.X += _dir * speed * dt * MathF.Abs(_turn);
        if (p.X > right && _dir > 0) _dir = -1;
        if (p.X < left && _dir < 0) _dir = 1;
        // the turn swings through the view plane over about half a second
        _turn = Math.Clamp(_turn + (_dir - _turn) * Math.Min(1, dt * 4f), -1, 1);
        float bob = MathF.Sin(_t * 1.3f) * 0.5f;
        p.Y = baseY + bob;
        transform.position = p;
        float pitch = MathF.Cos(_t * 1.3f) * 8f * _dir;
        transform.localEulerAngles = new Vector3(0, 0, (_turn < 0 ? 180 - pitch : pitch));
        if (_visual != null) _visual.FaceLeft = _turn < 0;
    }
}
