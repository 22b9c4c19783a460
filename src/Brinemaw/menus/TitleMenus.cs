using System.Numerics;
using Brinemaw.Engine;
using Brinemaw.Engine.UI;
using Brinemaw.Profile;

namespace Brinemaw.Menus;

/// <summary>
/// The menus in the title: Select Fish and Shop open one screen that holds every menu panel (the fish
/// grid, the shop with its coin tab and advert, the profile with the avatars, achievements and boards, and
/// help) with the navigation between them; Tutorial asks whether to take the tour. Escape or Back returns
/// to the title. Each time the title opens, the player is signed in to the game service again quietly,
/// and a new profile is asked about the tutorial first; the login calendar waits for the answer.
/// </summary>
public static class TitleMenus
{
    /// <summary>The name of the screen under the title's screens.</summary>
    public const string ScreenName = "Menus";

    public static void Register(World world)
    {
        TitleEntryPoints.Register(world, TitleEntryPoints.Fish, Build);
        TitleEntryPoints.Register(world, TitleEntryPoints.Shop, Build);
        TitleEntryPoints.Register(world, TitleEntryPoints.Tutorial, AskTutorial);
        TitleEntryPoints.OnTitleOpened(world, Opened);
    }

    /// <summary>The menus screen of this title, built the first time anything needs it.</summary>
    public static MenuScenes.MenuHost? HostOf(TitleMenu? menu)
    {
        if (menu == null || menu.screensRoot == null) return null;
        var known = menu.screensRoot.Find(ScreenName);
        if (known != null) return known.GetComponent<MenuScenes.MenuHost>();
        return Build(menu.screensRoot).GetComponent<MenuScenes.MenuHost>();
    }

    private static GameObject Build(Transform screensRoot)
    {
        var known = screensRoot.Find(ScreenName);
        if (known != null) return known.gameObject;
        var go = TitleKit.Child(screensRoot, ScreenName);
        go.AddComponent<RectTransform>().Stretch();
        TitleKit.Dimmer(go.transform, "Dim", 0.8f);
        var host = go.AddComponent<MenuScenes.MenuHost>();
        host.signInOnStart = false;
        // the tour's openers stay awake while this screen is closed
        host.openerParent = screensRoot;
        var screen = go.AddComponent<MenuScreen>();
        var cameras = EngineObject.FindObjectsOfType<Camera>(true).ToHashSet();
        MenuScenes.BuildMenus(go.GetComponent<RectTransform>()!, host, screen.Back);
        var entry = go.AddComponent<TitleMenusScreen>();
        // the preview windows' cameras draw only while the screen is open
        entry.stageCameras = EngineObject.FindObjectsOfType<Camera>(true).Where(c => !cameras.Contains(c) && c.targetTexture != null).ToList();
        // boxes inside the panels close first on Escape
        foreach (var box in new[] { go.GetComponentInChildren<ShopListManager>(true)?.MessageBox, go.GetComponentInChildren<Ads_Video>(true)?.ErrMsg })
            if (box != null && box.GetComponent<MenuScreen>() == null) box.AddComponent<MenuScreen>();
        foreach (var panel in host.panels.Values) panel.AddComponent<NavGroup>();
        foreach (var list in go.GetComponentsInChildren<ScrollRect>(true)) if (list.content != null) list.content.gameObject.AddComponent<NavGroup>();
        // the cursor walks the controls; scroll bars follow the pointer and the wheel only
        foreach (var bar in go.GetComponentsInChildren<Scrollbar>(true)) if (bar.GetComponent<NoFocus>() == null) bar.gameObject.AddComponent<NoFocus>();
        go.AddComponent<FocusFrames>();
        go.SetActive(false);
        return go;
    }

    /// <summary>The Tutorial button: the help screen's question ("watch it now?") over the title.</summary>
    private static GameObject AskTutorial(Transform screensRoot)
    {
        var go = TitleKit.Child(screensRoot, "TutorialQuestion");
        go.AddComponent<TutorialQuestion>();
        go.SetActive(false);
        return go;
    }

    private static void Opened(TitleMenu menu)
    {
        GameServicesPump.Ensure();
        if (AchievementClient.instance is null) new GameObject("AchievementClient").AddComponent<AchievementClient>();
        menu.gameObject.AddComponent<TitleSignIn>();
        // one tutorial controller lives across scenes; it finds the menus and the title's controls of whichever title is open
        if (TutorialSystem.instance is { } live) { live.answered -= AnswerSettled; live.answered += AnswerSettled; return; }
        var starter = MenuScenes.BuildTutorial(menu.world, () => HostOf(TitleMenu.instance),
            name => TitleMenu.instance is { } m && m.parts.TryGetValue(name, out var rt) && rt ? rt : null);
        starter.GetComponent<TutorialSystem>()!.answered += AnswerSettled;
    }

    /// <summary>The first-start question is settled (declined, or the tour over): save it, and let the calendar open.</summary>
    private static void AnswerSettled()
    {
        if (GameManager.instance is { } gm)
        {
            try { gm.PlayerDataSaveMethod(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { ProfileLog.Error($"cannot save the profile after the tutorial question ({e.Message})"); }
        }
        if (TitleMenu.instance is not { } menu) return;
        // the tour over, the player is back at the title, where today's calendar may open by itself
        if (menu.screensRoot?.Find(ScreenName) is { } menus) menus.gameObject.SetActive(false);
        menu.loginBonus?.Check();
        if (menu.loginBonus is { IsOpen: true, bonusUIObj: { } calendar }) calendar.transform.SetAsLastSibling();
    }
}

/// <summary>Opens the menus screen on the panel of the entry that opened it; switches its preview cameras on and off with it.</summary>
public sealed class TitleMenusScreen : Component, IEntryScreen
{
    public List<Camera> stageCameras = new();

    public void Opened(string entry)
    {
        var host = GetComponent<MenuScenes.MenuHost>();
        if (host == null) return;
        _shop = entry == TitleEntryPoints.Shop;
        host.Show(_shop ? "Shop" : "FishSelect");
        // the panels fill themselves on their first frame: the focus is chosen after it
        _focusAt = world.FrameCount + 1;
    }

    private bool _shop;
    private long _focusAt = -1;

    /// <summary>True from opening until the panels have filled themselves and the keyboard's first control is chosen.</summary>
    public bool Settling => _focusAt >= 0;

    protected override void LateUpdate()
    {
        if (_focusAt < 0 || world.FrameCount < _focusAt) return;
        _focusAt = -1;
        var host = GetComponent<MenuScenes.MenuHost>()!;
        // the keyboard and the pad start on the shop's first offer, or on the chosen fish
        Selectable? first = null;
        if (_shop && host.panels["Shop"].GetComponent<ShopListManager>() is { } list)
            first = list.list.Select(r => r.GetComponentInChildren<Button>()).FirstOrDefault(b => b != null && b.gameObject.activeInHierarchy && b.IsInteractable())
                ?? list.buttons.FirstOrDefault(b => b != null && b.IsInteractable());
        else if (!_shop) first = host.panels["FishSelect"].GetComponentsInChildren<Item_Box>(true).FirstOrDefault(b => b.isOn)?.GetComponent<Button>();
        GetComponent<MenuScreen>()!.FocusFirst(first);
    }

    protected override void OnEnable() { foreach (var c in stageCameras) if (c) c.enabled = true; }
    protected override void OnDisable() { foreach (var c in stageCameras) if (c) c.enabled = false; }
}

/// <summary>Opened from the title, asks the tutorial question and closes itself again.</summary>
public sealed class TutorialQuestion : Component, IEntryScreen
{
    public void Opened(string entry)
    {
        gameObject.SetActive(false);
        TutorialSystem.instance?.openTutorial();
    }
}

/// <summary>The title signs a player who was signed in on this device in again, quietly, each time it opens.</summary>
public sealed class TitleSignIn : Component
{
    protected override void Start() => GameServicesControl.SilentSignIn();
}

/// <summary>
/// Gives every control of a screen the title's focus frame the first time the keyboard or pad lands on it
/// (rows of the shop and the avatars are built while the screen is open), and scrolls a list so that the
/// focused control in it can be seen.
/// </summary>
public sealed class FocusFrames : Component
{
    private GameObject? _last;

    protected override void LateUpdate()
    {
        var sel = EventSystem.current?.currentSelectedGameObject;
        if (sel == null || sel.GetComponent<RectTransform>() is not { } rt || !IsMine(sel)) { _last = sel; return; }
        if (sel.GetComponent<FocusFrame>() == null) TitleKit.AddFocusFrame(sel, rt.rect.size + new Vector2(6, 6));
        if (sel == _last) return;
        _last = sel;
        if (sel.GetComponentInParent<ScrollRect>() is { viewport: { } view, content: { } content } scroll) ScrollTo(scroll, view, content, rt);
    }

    private bool IsMine(GameObject go)
    {
        for (var t = go.transform; t != null; t = t.parent) if (t == transform) return true;
        return false;
    }

    private static void ScrollTo(ScrollRect scroll, RectTransform view, RectTransform content, RectTransform item)
    {
        var v = view.screenRect; var r = item.screenRect;
        float scale = view.rect.height > 0 ? v.height / view.rect.height : 1;
        float travel = content.rect.height - view.rect.height;
        if (travel <= 0 || scale <= 0) return;
        const float margin = 8;
        // screen y grows upwards: an item under the view's foot wants the content raised, one over its top lowered
        float up = r.yMin < v.yMin ? (v.yMin - r.yMin) / scale + margin : r.yMax > v.yMax ? -((r.yMax - v.yMax) / scale + margin) : 0;
        if (up != 0) scroll.verticalNormalizedPosition -= up / travel;
    }
}
