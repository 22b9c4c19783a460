using System.Numerics;
using Brinemaw.Content;
using Brinemaw.Engine;
using Brinemaw.Engine.UI;
using Brinemaw.Profile;
using static Brinemaw.Menus.MenuKit;

namespace Brinemaw.Menus;

/// <summary>
/// The menus as scenes of their own: "Menus" (profile card, navigation and every panel), and "Shop",
/// "FishSelect", "Profile", "Help", "Services" that open it on that panel. The tutorial runs over them and
/// is offered on a new profile's first start ("Tutorial" asks at once).
/// </summary>
public static class MenuScenes
{
    public static readonly string[] Names = ["Menus", "Shop", "FishSelect", "Profile", "Help", "Services", "Tutorial"];

    public static void Register(World world)
    {
        foreach (string n in Names)
        {
            string name = n;
            world.SceneManager.Register(name, b => Build(b.World, name));
        }
        RegisterQueryTemplates(world);
        TitleMenus.Register(world);
    }

    /// <summary>The panels of one built menu, by name, and the navigation that shows one at a time.</summary>
    public sealed class MenuHost : Component
    {
        public readonly Dictionary<string, GameObject> panels = new();
        public GameObject? shopkeeper;
        /// <summary>Where the tour's openers live: an object that stays active while the host may be hidden (the host itself by default).</summary>
        public Transform? openerParent;
        /// <summary>Whether this host signs in quietly when it starts (the menu scenes; the title does it itself).</summary>
        public bool signInOnStart = true;
        /// <summary>The panel shown now.</summary>
        public string current { get; private set; } = "";
        private readonly Dictionary<string, GameObject> _openers = new();

        // the menus open as the title does: a player signed in on this device is signed in again silently
        protected override void Start() { if (signInOnStart) GameServicesControl.SilentSignIn(); }

        /// <summary>An object that, shown, opens a panel (the tour's way of opening a part of the menu); one per panel.</summary>
        public GameObject Opener(string name)
        {
            if (_openers.TryGetValue(name, out var known) && known) return known;
            var go = new GameObject("Open" + name);
            go.transform.SetParent(openerParent ?? transform, false);
            go.AddComponent<PanelOpener>().Bind(this, name);
            go.SetActive(false);
            return _openers[name] = go;
        }

        public void Show(string name)
        {
            current = name;
            // a host that is a screen of its own (the title's) opens with its panel
            if (!gameObject.activeSelf) gameObject.SetActive(true);
            foreach (var (n, p) in panels) p.SetActive(n == name);
            shopkeeper?.SetActive(name == "Shop");
        }
    }

    public static MenuHost Build(World world, string scene)
    {
        using var _ = world.Enter();
        if (GameManager.instance is null) new GameObject("GameManager").AddComponent<GameManager>();
        GameServicesPump.Ensure();
        if (AchievementClient.instance is null) new GameObject("AchievementClient").AddComponent<AchievementClient>();

        var camGo = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        var cam = camGo.AddComponent<Camera>();
        cam.orthographic = true;
        cam.orthographicSize = 1.55f;
        cam.backgroundColor = new Color(0.03f, 0.2f, 0.33f);
        camGo.transform.position = new Vector3(0, -0.05f, -10);
        ArenaArt.BuildBackdrop(Vector3.Zero, 8f, 3.4f);
        // a few fish of the game drifting by behind the menus
        for (int i = 0; i < 4; i++)
        {
            var f = new GameObject("Drifter" + i);
            f.transform.position = new Vector3(-2.4f + i * 1.6f, -0.9f + (i % 2) * 0.6f, 0);
            f.transform.localScale = new Vector3(0.35f, 0.35f, 1);
            FishArt.Build(f, new[] { 5, 11, 2, 13 }[i]);
            f.AddComponent<Drift>().speed = 0.12f + i * 0.03f;
        }

        var canvasGo = new GameObject("MenuCanvas");
        var canvas = canvasGo.AddComponent<Canvas>();
        var scaler = canvasGo.AddComponent<CanvasScaler>();
        scaler.referenceResolution = new Vector2(1280, 720);
        scaler.matchWidthOrHeight = 0.5f;
        var root = canvas.rectTransform;
        var host = canvasGo.AddComponent<MenuHost>();
        BuildMenus(root, host, null);

        var tutorial = BuildTutorial(world, () => host, null);
        host.Show(scene switch { "Shop" or "FishSelect" or "Profile" or "Help" or "Services" => scene, _ => "FishSelect" });
        if (scene == "Tutorial") tutorial.askAtStart = true;
        return host;
    }

    /// <summary>
    /// Builds every panel under a root and the left column that goes between them (profile card, navigation,
    /// the shopkeeper under them), into a host; a back button under the navigation when given.
    /// </summary>
    public static void BuildMenus(RectTransform root, MenuHost host, Action? back)
    {
        MenuPanels.Shop(root.transform, out var shopPanel);
        MenuPanels.FishSelection(root.transform, out var fishPanel);
        MenuPanels.ProfilePanel(root.transform, out var profilePanel);
        MenuPanels.Help(root.transform, out var helpPanel);
        MenuPanels.Services(root.transform, out var servicesPanel);
        host.panels["Shop"] = shopPanel;
        host.panels["FishSelect"] = fishPanel;
        host.panels["Profile"] = profilePanel;
        host.panels["Help"] = helpPanel;
        host.panels["Services"] = servicesPanel;

        MenuPanels.ProfileCard(root.transform, TopLeft, new Vector2(16, -16), () => host.Show("Profile"));
        var nav = new (string panel, string label, Color c)[]
        {
            ("FishSelect", Txt("T_MenuBtn_SelectFish"), new Color(0.3f, 0.62f, 0.95f)),
            ("Shop", "", new Color(0.95f, 0.72f, 0.25f)),
            ("Services", "", new Color(0.55f, 0.45f, 0.95f)),
            ("Help", Txt("T_Help_title"), new Color(0.3f, 0.78f, 0.55f)),
        };
        for (int i = 0; i < nav.Length; i++)
        {
            string p = nav[i].panel;
            var b = Button(root.transform, "Nav" + p, nav[i].label, nav[i].c, TopLeft, new Vector2(16, -160 - i * 62), new Vector2(230, 52), () => host.Show(p), 19);
            b.GetComponent<RectTransform>()!.pivot = TopLeft;
            if (p == "Shop") NavIcon(b, MenuArt.Coin(0), Txt("T_SHOP_Btn03") + " · " + Txt("T_SHOP_Btn04"));
            if (p == "Services") NavIcon(b, MenuArt.Coin(1), ServiceTexts.Mark("title"));
        }
        if (back is not null)
        {
            var b = Button(root.transform, "Back", Txt("T_CMM_Back"), new Color(0.35f, 0.45f, 0.55f), TopLeft, new Vector2(16, -160 - nav.Length * 62), new Vector2(230, 52), back, 19);
            b.GetComponent<RectTransform>()!.pivot = TopLeft;
        }
        // with a back button under the navigation the shopkeeper swims a little lower, clear of it
        MenuPanels.Shopkeeper(root.transform, new Vector2(0, 0), new Vector2(131, back is null ? 110 : 40), new Vector2(220, 170));
        host.shopkeeper = root.transform.Find("Shopkeeper")?.gameObject;
    }

    static void NavIcon(Button b, Sprite icon, string label)
    {
        var t = b.GetComponentInChildren<Text>()!;
        t.text = "";
        (t.GetComponent<MenuText>() ?? t.gameObject.AddComponent<MenuText>()).template = label;
        t.fontSize = 15;
        t.rectTransform.anchoredPosition = new Vector2(18, 2);
        t.rectTransform.sizeDelta = new Vector2(180, 46);
        Box(b.transform, "Icon", icon, Color.white, new Vector2(0, 0.5f), new Vector2(10, 0), new Vector2(30, 30), new Vector2(0, 0.5f));
    }

    // ---------------- tutorial ----------------

    /// <summary>Asks the start question when the scene opens (the "Tutorial" scene), besides the new-profile rule.</summary>
    public sealed class TutorialStarter : Component
    {
        public bool askAtStart;

        protected override void Start()
        {
            if (askAtStart && TutorialSystem.instance is { } t && t.DiaMsgBox == null) t.DialogWindow(0);
        }
    }

    /// <summary>
    /// The tutorial's controller on a canvas of its own over the menus: message box, skip button, the tour
    /// over the panels of the host it is given when each step starts; <paramref name="titlePart"/> names the
    /// title's own controls where a title hosts the menus.
    /// </summary>
    public static TutorialStarter BuildTutorial(World world, Func<MenuHost?> host, Func<string, RectTransform?>? titlePart)
    {
        if (!world.Templates.Contains(TutorialSystem.StartQueryTemplate)) RegisterQueryTemplates(world);
        var go = new GameObject("Tutorial");
        var canvas = go.AddComponent<Canvas>();
        canvas.sortingOrder = 500;
        var scaler = go.AddComponent<CanvasScaler>();
        scaler.referenceResolution = new Vector2(1280, 720);
        scaler.matchWidthOrHeight = 0.5f;
        var root = canvas.rectTransform;
        var sys = go.AddComponent<TutorialSystem>();
        var bg = Box(root.transform, "Background", MenuArt.Panel, new Color(0, 0.02f, 0.05f, 0.35f), Centre, Vector2.Zero, Vector2.Zero);
        bg.rectTransform.Stretch(-20, -20, -20, -20);
        bg.type = ImageType.Simple;
        bg.raycastTarget = false;
        bg.enabled = false;
        sys.background = bg;
        sys.msgBox = BuildMsgBox(root.transform);
        // bottom left, under the navigation and clear of every panel's controls
        var skip = Button(root.transform, "Skip", "»", new Color(0.36f, 0.2f, 0.04f), new Vector2(0, 0), new Vector2(16, 14), new Vector2(110, 60), sys.StopTutorial, 34);
        skip.GetComponent<RectTransform>()!.pivot = new Vector2(0, 0);
        sys.skipBtn = skip.gameObject;
        sys.Steps = TutorialScript.Steps(host, root, titlePart);
        // while the tour runs it owns the keyboard and the pad: a key reads on and presses nothing below; Escape skips
        var block = Child(root.transform, "TourKeys");
        block.AddComponent<RectTransform>().Stretch();
        var keys = block.AddComponent<MenuScreen>();
        keys.onBack = sys.StopTutorial;
        keys.closeSound = false;
        block.SetActive(false);
        sys.keyBlock = block;
        var starter = go.AddComponent<TutorialStarter>();
        return starter;
    }

    static MsgBox BuildMsgBox(Transform parent)
    {
        var box = Box(parent, "MsgBox", MenuArt.Panel, new Color(0.98f, 0.93f, 0.8f, 0.98f), Centre, new Vector2(0, -200), new Vector2(860, 170));
        var mb = box.gameObject.AddComponent<MsgBox>();
        // portraits hang from their top edge: at 225 they stand on the box, at -80 they hang below it
        mb.leftEmote = Box(box.transform, "LeftPortrait", MenuArt.Portrait(0), Color.white, new Vector2(0, 0.5f), new Vector2(90, 225), new Vector2(140, 140), new Vector2(0.5f, 1));
        mb.rightEmote = Box(box.transform, "RightPortrait", MenuArt.Portrait(1), Color.white, new Vector2(1, 0.5f), new Vector2(-90, 225), new Vector2(140, 140), new Vector2(0.5f, 1));
        var lTag = Box(box.transform, "LeftNameTag", MenuArt.Button, new Color(0.36f, 0.2f, 0.04f), TopLeft, new Vector2(24, 18), new Vector2(230, 36), TopLeft);
        mb.Lname = Label(lTag.transform, "Name", "", 18, MenuArt.Peach, Centre, new Vector2(0, 1), new Vector2(224, 32), bold: true);
        var rTag = Box(box.transform, "RightNameTag", MenuArt.Button, new Color(0.36f, 0.2f, 0.04f), new Vector2(1, 1), new Vector2(-24, 18), new Vector2(230, 36), new Vector2(1, 1));
        mb.Rname = Label(rTag.transform, "Name", "", 18, MenuArt.Peach, Centre, new Vector2(0, 1), new Vector2(224, 32), bold: true);
        mb.msg = Label(box.transform, "Message", "", 21, new Color(0.22f, 0.13f, 0.05f), Centre, new Vector2(0, -6), new Vector2(800, 130), TextAnchor.MiddleLeft);
        mb.msg.shadowColor = null;
        Box(box.transform, "More", MenuArt.Check, new Color(0.36f, 0.2f, 0.04f, 0.8f), new Vector2(1, 0), new Vector2(-16, 12), new Vector2(22, 22), new Vector2(1, 0));
        return mb;
    }

    static void RegisterQueryTemplates(World world)
    {
        world.Templates.Register(TutorialSystem.StartQueryTemplate, () => QueryDialog("TCD_Message2", "TCD_Cancel2", first: true));
        world.Templates.Register(TutorialSystem.OpenQueryTemplate, () => QueryDialog("TCD_Message", "TCD_Cancel", first: false));
    }

    static GameObject QueryDialog(string messageKey, string cancelKey, bool first)
    {
        var go = new GameObject(first ? "StartQueryMsg" : "OpenQueryMsg");
        var rt = Rect(go, Centre, Vector2.Zero, Vector2.Zero);
        rt.Stretch();
        var dim = go.AddComponent<Image>();
        dim.sprite = MenuArt.Panel; dim.type = ImageType.Simple;
        dim.color = new Color(0, 0.02f, 0.05f, 0.5f);
        dim.raycastTarget = true;
        var box = Box(go.transform, "Box", MenuArt.Panel, new Color(0.98f, 0.93f, 0.8f, 0.98f), Centre, new Vector2(0, -10), new Vector2(620, 280));
        Box(box.transform, "Guide", MenuArt.Portrait(0), Color.white, new Vector2(0.5f, 1), new Vector2(0, 70), new Vector2(150, 150), new Vector2(0.5f, 1));
        var text = Label(box.transform, "Message", Txt(messageKey), 23, new Color(0.22f, 0.13f, 0.05f), Centre, new Vector2(0, 10), new Vector2(560, 110), bold: true);
        text.shadowColor = null;
        var q = go.AddComponent<QueryMsg>();
        q.conform = Button(box.transform, "Confirm", Txt("TCD_Confirm"), new Color(0.3f, 0.78f, 0.45f), new Vector2(0.5f, 0), new Vector2(-140, 24), new Vector2(240, 54), null, 20);
        q.cancel = Button(box.transform, "Cancel", Txt(cancelKey), new Color(0.55f, 0.6f, 0.66f), new Vector2(0.5f, 0), new Vector2(140, 24), new Vector2(240, 54), null, 20);
        q.conform.GetComponent<RectTransform>()!.pivot = new Vector2(0.5f, 0);
        q.cancel.GetComponent<RectTransform>()!.pivot = new Vector2(0.5f, 0);
        // the keyboard and the pad answer too: the focus starts on "yes", Escape or B says no
        TitleKit.AddFocusFrame(q.conform.gameObject, new Vector2(246, 60));
        TitleKit.AddFocusFrame(q.cancel.gameObject, new Vector2(246, 60));
        go.AddComponent<MenuScreen>().firstSelected = q.conform;
        go.AddComponent<QueryKeys>();
        return go;
    }
}

/// <summary>Escape (or the pad's B) on the tutorial question answers "no".</summary>
public sealed class QueryKeys : Component
{
    protected override void Awake()
    {
        if (GetComponent<MenuScreen>() is { } screen) screen.onBack = () => GetComponent<QueryMsg>()?.cancel?.onClick.Invoke();
    }
}

/// <summary>Shows its panel (hiding the others) whenever it is shown.</summary>
public sealed class PanelOpener : Component
{
    private MenuScenes.MenuHost? _host;
    private string _panel = "";

    public void Bind(MenuScenes.MenuHost host, string panel) { _host = host; _panel = panel; }

    protected override void OnEnable() => _host?.Show(_panel);
}

/// <summary>A background fish drifting across the menus and around again.</summary>
public sealed class Drift : Component
{
    public float speed = 0.15f;

    protected override void Update()
    {
        var p = transform.position;
        p.X += speed * Engine.Time.unscaledDeltaTime;
        if (p.X > 3.4f) p.X = -3.4f;
        transform.position = p;
    }
}
