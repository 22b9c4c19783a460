using System.Collections;
using System.Numerics;
using Brinemaw.Engine;
using Brinemaw.Engine.UI;
using Brinemaw.Fish;
using Brinemaw.Match;
using Brinemaw.Menus;
using Brinemaw.Profile;

namespace Brinemaw.Hud;

/// <summary>
/// The panel a dead player sees in an Arena match: a short countdown, then the respawn button brings the fish
/// back; the leave button ends the match and goes back to the title.
/// </summary>
public sealed class DeathMenu : Component
{
    private static readonly WorldLocal<DeathMenu?> _instance = new();
    public static DeathMenu? instance { get => _instance.Value; private set => _instance.Value = value; }

    public Button? respawn;
    public Text? Respawntext;
    public Button? leave;
    /// <summary>The panel shown and hidden; this component's object stays active.</summary>
    public GameObject? panel;
    /// <summary>Gives the keys and the pad the respawn button once it can be pressed (Return or pad A respawns).</summary>
    public MenuScreen? keys;
    public const float Countdown = 2f;

    /// <summary>True while the panel is up.</summary>
    public bool IsOpen => panel is not null && panel.activeSelf;
    public bool CanRespawn => respawn is { interactable: true } && IsOpen && !MatchIsOverHere;

    /// <summary>After the main round a dead fish stays dead: the match is over for this player.</summary>
    private static bool MatchIsOverHere => MultiplayerGameManager.instance is { matchMode: OnlineMatchMode.Arena, IsTimeToStartKnown: true, MainRoundIsOver: true };

    protected override void Update()
    {
        // a menu still open when the main round ends (the fish died just before) gives way to the results
        if (IsOpen && MatchIsOverHere) panel!.SetActive(false);
    }

    protected override void Awake()
    {
        instance = this;
        Respawntext ??= respawn?.GetComponentInChildren<Text>(true);
        respawn?.onClick.AddListener(PlayerRespawn);
        leave?.onClick.AddListener(BackToMenu);
        panel?.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    private static string RespawnText => MatchTexts.Get("Die_Respawn");

    /// <summary>The button's text while the countdown runs.</summary>
    public static string CountdownText(string respawnText, float t) =>
        respawnText + " <size=13><color=#ccc>(" + (int)t + ")</color></size>";

    /// <summary>Shows the panel and runs the countdown afresh.</summary>
    public void StartMenu()
    {
        // no focus during the countdown: the only live button then is the leave button, and a Return meant
        // for the respawn must not end the match
        if (keys is not null) keys.enabled = false;
        panel?.SetActive(true);
        StartRoutineAfresh(nameof(StartMenu), CountDown());
    }

    private IEnumerator CountDown()
    {
        if (respawn is not null) respawn.interactable = false;
        float t = Countdown;
        while (t > 0)
        {
            if (Respawntext is not null) { Respawntext.text = CountdownText(RespawnText, t); Respawntext.color = HudArt.Soft; }
            yield return WaitFixedStep.Instance;
            t -= Time.fixedDeltaTime;
        }
        if (Respawntext is not null) { Respawntext.text = RespawnText; Respawntext.color = Color.white; }
        if (respawn is not null) respawn.interactable = true;
        if (keys is not null) keys.enabled = true;
    }

    /// <summary>Brings the local fish back everywhere and hides the panel.</summary>
    public void PlayerRespawn()
    {
        if (!CanRespawn) return;
        if (PlayerDataUI.instance is { } ui) ui.PlayerRespawn();
        else if (PlayerControl.localInstance is { } fish)
        {
            if (fish.networkView is { } nv) nv.RPC(nameof(PlayerControl.Respawn), Net.RpcTarget.All);
            else fish.Respawn();
        }
        panel?.SetActive(false);
    }

    /// <summary>Leaves the match: the results are credited, then back to the title.</summary>
    public void BackToMenu()
    {
        panel?.SetActive(false);
        var m = MultiplayerGameManager.instance;
        if (m is null) { MatchScenes.SwitchToTitle(); return; }
        m.DropOutOfGame();
        // a results screen leads on to the title by itself; without one the match is left from here
        if (!world.Templates.Contains(m.resultsScreen)) m.LeaveRoom();
    }

    // ------------------------------------------------------------------ layout

    public const string TemplateName = "DeathMenu";

    /// <summary>The panel under a canvas: a dim veil over the sea, a card with the message and the two buttons.</summary>
    public static DeathMenu Build(World world, Transform canvas)
    {
        using var _ = world.Building();
        var root = world.CreateObject(TemplateName);
        root.transform.SetParent(canvas, false);
        var rrt = root.AddComponent<RectTransform>();
        rrt.anchorMin = Vector2.Zero; rrt.anchorMax = Vector2.One; rrt.sizeDelta = Vector2.Zero;

        var panel = Rect(world, root.transform, "Panel", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var veil = panel.AddComponent<Image>();
        veil.sprite = Veil; veil.type = ImageType.Simple; veil.color = Color.white;

        var card = Rect(world, panel.transform, "Card", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, 10), new Vector2(520, 300));
        var cardImage = card.AddComponent<Image>();
        cardImage.sprite = Card; cardImage.type = ImageType.Sliced; cardImage.color = Color.white;

        var skull = Rect(world, card.transform, "Icon", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -16), new Vector2(120, 60));
        var skullImage = skull.AddComponent<Image>();
        skullImage.sprite = Content.PickupArt.Corpse(1); skullImage.preserveAspect = true;

        var message = Rect(world, card.transform, "Message", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -84), new Vector2(480, 90));
        var text = message.AddComponent<Text>();
        text.text = MatchTexts.Get("Die_YouDead");
        text.fontSize = 22; text.alignment = TextAnchor.MiddleCenter; text.color = HudArt.Ink;
        text.horizontalOverflow = HorizontalWrapMode.Wrap; text.verticalOverflow = VerticalWrapMode.Overflow;
        text.outlineColor = new Color(0, 0.03f, 0.08f, 0.75f); text.outlineWidth = 1f;

        var respawn = MenuButton(world, card.transform, "RespawnButton", MatchTexts.Get("Die_Respawn"), new Vector2(0, 78), new Vector2(300, 60), HudArt.Gold, 28);
        var leave = MenuButton(world, card.transform, "LeaveButton", MatchTexts.Get("Die_BackToMenu"), new Vector2(0, 22), new Vector2(220, 40), new Color(0.62f, 0.72f, 0.82f), 18);

        var keys = panel.AddComponent<MenuScreen>();
        keys.canBack = false;
        keys.firstSelected = respawn;
        keys.enabled = false;

        var menu = root.AddComponent<DeathMenu>();
        menu.keys = keys;
        menu.panel = panel;
        menu.respawn = respawn;
        menu.leave = leave;
        menu.Respawntext = respawn.GetComponentInChildren<Text>(true);
        return menu;
    }

    private static readonly Lazy<Sprite> _card = new(() =>
    {
        // an opaque deep-sea card with a bright rim and a soft sheen at the top
        using var v = new Engine.MonoGame.VectorArt(64, 64);
        v.FillRoundRect(0, 0, 64, 64, 16, Engine.MonoGame.VectorArt.LinearGradient(new(0, 0), new(0, 64),
            (0f, new Color(0.13f, 0.25f, 0.42f, 0.98f)), (1f, new Color(0.05f, 0.1f, 0.2f, 0.98f))));
        v.FillRoundRect(4, 3, 56, 14, 8, Engine.MonoGame.VectorArt.Fill(new Color(1, 1, 1, 0.06f)));
        using var rim = Engine.MonoGame.VectorArt.Stroke(new Color(0.55f, 0.85f, 1f, 0.85f), 2f);
        v.canvas.DrawRoundRect(1, 1, 62, 62, 15, 15, rim);
        return v.ToSprite("DeathMenuCard", 100, null, new Vector4(20, 20, 20, 20));
    });

    private static readonly Lazy<Sprite> _veil = new(() =>
    {
        // the sea darkens towards the edges while the fish is dead
        using var v = new Engine.MonoGame.VectorArt(128, 72);
        v.FillRect(0, 0, 128, 72, Engine.MonoGame.VectorArt.RadialGradient(new(64, 36), 80,
            (0f, new Color(0.01f, 0.04f, 0.1f, 0.35f)), (1f, new Color(0.01f, 0.02f, 0.06f, 0.8f))));
        return v.ToSprite("DeathMenuVeil", 100);
    });

    private static Sprite Card => _card.Value;
    private static Sprite Veil => _veil.Value;

    private static GameObject Rect(World world, Transform parent, string name, Vector2 min, Vector2 max, Vector2 pos, Vector2 size)
    {
        var go = world.CreateObject(name);
        go.transform.SetParent(parent, false);
        var rt = go.AddComponent<RectTransform>();
        rt.anchorMin = min; rt.anchorMax = max; rt.pivot = new Vector2(0.5f, min == max ? min.Y : 0.5f);
        rt.anchoredPosition = pos; rt.sizeDelta = size;
        return go;
    }

    private static Button MenuButton(World world, Transform parent, string name, string label, Vector2 pos, Vector2 size, Color tint, int fontSize)
    {
        var go = Rect(world, parent, name, new Vector2(0.5f, 0), new Vector2(0.5f, 0), pos, size);
        var face = go.AddComponent<Image>();
        face.sprite = HudArt.Face; face.type = ImageType.Sliced; face.color = tint;
        var button = go.AddComponent<Button>();
        button.targetGraphic = face;
        var textGo = Rect(world, go.transform, "Text", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var t = textGo.AddComponent<Text>();
        t.text = label; t.fontSize = fontSize; t.fontStyle = FontStyle.Bold; t.alignment = TextAnchor.MiddleCenter;
        t.color = Color.white; t.horizontalOverflow = HorizontalWrapMode.Overflow; t.raycastTarget = false;
        t.outlineColor = new Color(0.15f, 0.08f, 0, 0.85f); t.outlineWidth = 1.5f;
        // the menus' pulsing frame shows which button Return would press
        TitleKit.AddFocusFrame(go, size);
        return button;
    }
}
