/*
 * Builds and plays the end-of-match results screen, with the small widgets it is made of. Build
 * lays out the template and hands each widget to the EndGameResults component. On its first enable
 * that component hides the parts, has CalculateScore credit the profile, and then starts
 * AnimateResultsScreen, which works out the displayed figures again from the local fish and passes
 * them to Coins, KillsBonus, Expbar and the ranking. The credit must come first, because the
 * ranking, the level bar and the unsaved warning all show what it changed.
 * BackToTitleDisCoinAndExp stands apart from this sequence, and ResultSounds supplies the clips
 * that Build assigns.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Brinemaw.Engine;
using Brinemaw.Engine.UI;
using Brinemaw.Engine.Input;
using Brinemaw.Fish;
using Brinemaw.Hud;
using Brinemaw.Platform;
using Brinemaw.Profile;

namespace Brinemaw.Match;

/// <summary>
/// The results screen: credits the match once, then counts the score, the coins, the kill bonus and the experience
/// up on unscaled time (so it plays while the world is frozen), each step cut short by any key, and leads back to
/// the title.
/// </summary>
public sealed partial class EndGameResults
{
    public const string Template = "EndGameResults";

    public Text? scoreText;
    public Coins? GetCoinObj;
    public KillsBonus? KillBonus;
    public Coins? TotalCoin;
    public Expbar? expbar;
    public MyRankingData? MyRanking;
    /// <summary>
    /// Figures for display, worked out during the animation. The profile is credited separately,
    /// from RewardCalculation.Compute, so changing these does not change what the player receives.
    /// </summary>
    public int coinsEarned, experiencePointsEarned;
    public Button? _button;
    public Text? skipHint;
    /// <summary>Shown when the profile could not be written: the player must know this match's rewards may not last.</summary>
    public Text? unsavedText;
    public AudioSource? sound;
    public AudioClip? tickClip, revealClip, fanfareClip;
    /// <summary>Where the animation is: 0 not started, 1 to 9 its steps, 10 the button is shown.</summary>
    public int step;
    /// <summary>
    /// Stops a later enable from adding the button listener a second time and replaying the
    /// animation.
    /// </summary>
    private bool _enabledOnce;

    private static float UnscaledDelta => Time.unscaledDeltaTime;

    protected override void OnEnable()
    {
        if (_enabledOnce) return;
        _enabledOnce = true;
        if (scoreText is not null) scoreText.text = "";
        GetCoinObj?.gameObject.SetActive(false);
        KillBonus?.gameObject.SetActive(false);
        TotalCoin?.gameObject.SetActive(false);
        expbar?.SetActive(false);
        _button?.gameObject.SetActive(false);
        _button?.onClick.AddListener(BackToMainMenu);
        // Crediting before the animation means that skipping or leaving early costs the player
        // nothing. ShowUnsaved has to follow, because the save it reports on is attempted inside
        // this call.
        CalculateScore();
        ShowUnsaved();
        StartRoutineAfresh(nameof(AnimateResultsScreen), AnimateResultsScreen());
    }

    /// <summary>
    /// Reads the key press, not a held key. Each counting loop yields once more after a skip, so
    /// the next step starts on a later frame and one press cuts short one step.
    /// </summary>
    private static bool Skipped => Input.anyKeyDown;

    /// <summary>
    /// A routine that advances once per frame through its yields. The score is copied at the start,
    /// while kills and boost are read from the same fish object only at step 4, so that object must
    /// stay readable until then.
    /// </summary>
    private IEnumerator AnimateResultsScreen()
    {
        var fish = CurrentMatch?.LocalFish;
        if (fish is null)
        {
            Debug.LogWarning("ローカルプレイヤーのインスタンスはいなくなってしまいました！！");
            // With no fish there is nothing to count, but the player still needs a way out, so the
            // button appears at once and the score stays blank.
            ShowButton();
            yield break;
        }
        Debug.Log("リザルト画面のアニメーションを開始します！");
        int score = fish.Score;
        // Whole-number division drops the remainder: a score of 1010 gives 50 coins. The kill
        // share is added at step 4.
        coinsEarned = score / 20;

        step = 2;
        yield return null;
        float t = 0;
        // No count equals -1, so the first pass writes its number even when that is 0.
        int lastShown = -1;
        while (t < 1)
        {
            // Halving the frame time makes the count last two seconds. The last pass may run with
            // t slightly above 1, so EasedCount has to accept that.
            t += UnscaledDelta / 2;
            if (Skipped) t = 1;
            int shown = HudRules.EasedCount(0, score, t);
            if (scoreText is not null && shown != lastShown) scoreText.text = shown.ToString(CultureInfo.InvariantCulture);
            // Ticks only when the visible number changes, so a score of 0 gives a single tick and
            // not two seconds of them.
            if (shown != lastShown) Tick();
            lastShown = shown;
            yield return null;
        }

        step = 3;
        GetCoinObj?.gameObject.SetActive(true);
        Play(revealClip);
        t = 0;
        while (t < 1)
        {
            t += UnscaledDelta;
            if (Skipped) t = 1;
            // Shows the score's coins alone, since coinsEarned does not hold the kill coins yet.
            GetCoinObj?.SetCoin(HudRules.LinearCount(coinsEarned, t));
            yield return null;
        }

        step = 4;
        var (human, ai) = RewardCalculation.CountKills(fish.Kills);
        int b = RewardCalculation.Bonus(fish.KillPercentBoost, score);
        // The bonus is divided on its own, so remainders are not pooled: score 1010 with bonus 30
        // gives 50 + 1 = 51 before the kill coins. This arithmetic stands apart from the
        // RewardCalculation.Compute call that credits the profile, so a changed reward rule must
        // be carried into both.
        coinsEarned += RewardCalculation.KillCoins(human, ai) + b / 20;
        KillBonus?.gameObject.SetActive(true);
        KillBonus?.SetData(human, ai, fish.KillPercentBoost);
        Play(revealClip);

        step = 5;
        t = 0;
        while (t < 1)
        {
            t += UnscaledDelta / 2;
            if (Skipped) t = 1;
            // Continues from the number already on screen. lastShown still holds the end of the
            // first count, so with a bonus of 0 nothing is rewritten and no tick sounds.
            int shown = HudRules.EasedCount(score, score + b, t);
            if (scoreText is not null && shown != lastShown) { scoreText.text = shown.ToString(CultureInfo.InvariantCulture); Tick(); }
            lastShown = shown;
            yield return null;
        }

        step = 6;
        Debug.Log("ランキングリストを更新していきます。");
        // The match's own entry was added to the ranking data while crediting, so the refreshed
        // list can include it.
        MyRanking?.RankingListUpdate();
        Debug.Log("ランキングリストの更新を完了しました。");
        TotalCoin?.gameObject.SetActive(true);
        Play(revealClip);

        step = 7;
        t = 0;
        while (t < 1)
        {
            t += UnscaledDelta;
            if (Skipped) t = 1;
            // Counts to the full sum, with the kill coins and the bonus share now in coinsEarned.
            TotalCoin?.SetCoin(HudRules.LinearCount(coinsEarned, t));
            yield return null;
        }

        step = 8;
        expbar?.SetActive(true);
        // The division covers score and bonus together, unlike the coins: score 1000 with bonus
        // 200 gives 1200 / 80 = 15, plus the kill experience.
        experiencePointsEarned = RewardCalculation.KillExperience(human, ai) + (score + b) / 80;
        expbar?.PlusExpTotal(experiencePointsEarned);
        Play(fanfareClip);

        step = 9;
        float wait = 0;
        // Holds the finished figures for one second before the button appears; a key press ends
        // the wait.
        while (wait < 1)
        {
            wait += UnscaledDelta;
            if (Skipped) wait = 1;
            yield return null;
        }
        ShowButton();
    }

    /// <summary>
    /// Runs after crediting and again when the button appears, because the save state can change
    /// while the animation plays. A null text, which is also the result without a GameManager,
    /// hides the line.
    /// </summary>
    private void ShowUnsaved()
    {
        if (unsavedText is null) return;
        string? problem = GameManager.instance?.UnsavedProgressText;
        unsavedText.gameObject.SetActive(problem is not null);
        if (problem is not null) unsavedText.text = problem;
    }

    private void ShowButton()
    {
        ShowUnsaved();
        // Reached at the normal end and also directly from the missing-fish case, so step can jump
        // from 0 to 10.
        step = 10;
        _button?.gameObject.SetActive(true);
        skipHint?.gameObject.SetActive(false);
    }

    /// <summary>
    /// Plays at most one tick per 0.06 seconds, about 16 a second, because a fast count changes its
    /// number on nearly every frame. A refused tick leaves _lastTick alone, so it does not push the
    /// next one back.
    /// </summary>
    private void Tick()
    {
        if (sound is null || tickClip is null || Time.unscaledTime - _lastTick < 0.06f) return;
        _lastTick = Time.unscaledTime;
        sound.PlayOneShot(tickClip, 0.5f);
    }

    /// <summary>
    /// Starts below zero so that a tick at time 0 already passes the 0.06 second test.
    /// </summary>
    private float _lastTick = -1;

    private void Play(AudioClip? clip)
    {
        if (sound is not null && clip is not null) sound.PlayOneShot(clip);
    }

    /// <summary>The back button: the world runs again, this player's networked objects go, and the room is left for the title.</summary>
    public void BackToMainMenu()
    {
        // Undoes the freeze before leaving, so the title does not inherit a stopped world.
        world.timeScale = 1;
        if (RoomNetwork.InRoom)
        {
            // Objects are removed while still in the room. Other players' objects and room objects
            // are left alone, since they do not belong to this player's departure.
            foreach (var view in OwnViews())
                if (view.IsMine && !view.IsRoomObject) RoomNetwork.Destroy(view.gameObject);
        }
        // The manager handles the exit when there is one; without it the title scene is loaded
        // directly.
        if (MultiplayerGameManager.instance is { } manager) manager.LeaveRoom();
        else MatchScenes.SwitchToTitle();
    }

    /// <summary>
    /// Returns the bound views of the whole world, whoever owns them; the caller filters by owner.
    /// Collecting them in a list first means that destroying objects does not disturb the walk over
    /// the world.
    /// </summary>
    private List<NetworkView> OwnViews()
    {
        var list = new List<NetworkView>();
        foreach (var go in world.AllObjects())
            if (go.GetComponent<NetworkView>() is { IsBound: true } v) list.Add(v);
        return list;
    }

    // ------------------------------------------------------------------ layout

    /// <summary>The screen as a template: a veil over the frozen match and a framed panel with the counts and the ranking.</summary>
    public static GameObject Build(World world)
    {
        var go = world.CreateObject(Template);
        var canvas = go.AddComponent<Canvas>();
        canvas.sortingOrder = 40;
        var scaler = go.AddComponent<CanvasScaler>();
        scaler.referenceResolution = new Vector2(1280, 720);
        scaler.matchWidthOrHeight = 0.5f;
        var root = canvas.rectTransform;

        var veil = HudKit.Fill(root.transform, "Veil");
        var veilImage = HudKit.Picture(veil, null, new Color(0.01f, 0.04f, 0.09f, 0.78f));
        // Lets the veil catch pointer hits, so clicks beside the panel do not reach what lies
        // behind it.
        veilImage.raycastTarget = true;

        var panel = HudKit.Rect(root.transform, "Panel", new Vector2(0.5f, 0.5f), new Vector2(0, 0), new Vector2(860, 560));
        // a solid back under the framed face: the counts read the same over any sea
        var back = HudKit.Fill(panel.transform, "Back", 2);
        HudKit.Picture(back, HudArt.Pip, new Color(0.02f, 0.07f, 0.13f, 0.97f));
        HudKit.Picture(HudKit.Fill(panel.transform, "Face"), HudArt.Frame, new Color(0.05f, 0.14f, 0.24f, 1f));
        var band = HudKit.Rect(panel.transform, "TitleBand", new Vector2(0.5f, 1), new Vector2(0, -18), new Vector2(860, 64), new Vector2(0.5f, 1));
        HudKit.Picture(band, HudArt.AnnouncementBand, Color.white);
        var title = HudKit.Label(band.transform, "Title", MatchTexts.Get("Results_Title"), 32, HudArt.Gold, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(700, 50), TextAnchor.MiddleCenter);
        title.outlineWidth = 2;
        HudKit.Label(panel.transform, "Subtitle", MatchTexts.Get("Results_L01"), 17, HudArt.Soft, new Vector2(0.5f, 1), new Vector2(0, -90), new Vector2(600, 24), TextAnchor.MiddleCenter);

        // the counts, left
        const float left = 40, labelW = 190, valueX = 240;
        // The shared height of a caption and its value, measured down from the panel's top. The
        // rows fall at -136, -192, -248, -304 and -364, and each step must come before both parts
        // of its row are built.
        float y = -136;
        // The text key also serves as the object's name.
        Text Caption(string key, float at) =>
            HudKit.Label(panel.transform, key, MatchTexts.Get(key), 19, HudArt.Ink, new Vector2(0, 1), new Vector2(left, at), new Vector2(labelW, 34), TextAnchor.MiddleLeft);

        var screen = go.AddComponent<EndGameResults>();
        SetPivotLeft(Caption("Results_L02", y));
        screen.scoreText = HudKit.Label(panel.transform, "Score", "", 34, HudArt.Gold, new Vector2(0, 1), new Vector2(valueX, y), new Vector2(220, 40), TextAnchor.MiddleLeft);
        SetPivotLeft(screen.scoreText);

        y -= 56;
        SetPivotLeft(Caption("Results_L03", y));
        screen.GetCoinObj = Coins.Build(panel.transform, "GetCoin", new Vector2(valueX, y));

        y -= 56;
        SetPivotLeft(Caption("Results_L04", y));
        screen.KillBonus = KillsBonus.Build(panel.transform, new Vector2(valueX, y));

        y -= 56;
        SetPivotLeft(Caption("Results_L05", y));
        screen.TotalCoin = Coins.Build(panel.transform, "TotalCoin", new Vector2(valueX, y));

        y -= 60;
        SetPivotLeft(Caption("Results_L06", y));
        screen.expbar = Expbar.Build(panel.transform, new Vector2(valueX, y));

        // the ranking, right
        var rankPanel = HudKit.Rect(panel.transform, "Ranking", new Vector2(1, 1), new Vector2(-34, -124), new Vector2(250, 340));
        HudKit.Picture(rankPanel, HudArt.Frame, new Color(0.05f, 0.16f, 0.26f, 1f));
        HudKit.Label(rankPanel.transform, "RankTitle", MatchTexts.Get("Results_R01"), 16, HudArt.Soft, new Vector2(0, 1), new Vector2(14, -8), new Vector2(220, 22), TextAnchor.UpperLeft).rectTransform.pivot = new Vector2(0, 1);
        var ranking = rankPanel.gameObject.AddComponent<MyRankingData>();
        // Rows are 24 high at a pitch of 27, leaving 3 between them. The tenth starts at -281 and
        // ends at -305, inside the 340 high panel, so more rows or a wider pitch need a taller
        // panel.
        for (int i = 0; i < 10; i++) ranking.lists.Add(RankingRow.Build(rankPanel.transform, i, new Vector2(12, -38 - i * 27)));
        screen.MyRanking = ranking;

        // the way back
        var btn = HudKit.Rect(panel.transform, "BackButton", new Vector2(0.5f, 0), new Vector2(0, 28), new Vector2(260, 54), new Vector2(0.5f, 0));
        var face = HudKit.Picture(btn, HudArt.Face, HudArt.Gold);
        face.raycastTarget = true;
        var label = HudKit.Label(btn.transform, "Text", MatchTexts.Get("Results_LBtn"), 22, new Color(0.2f, 0.1f, 0f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(240, 50), TextAnchor.MiddleCenter);
        label.outlineColor = null;
        // No click handler is attached here; the screen's OnEnable adds BackToMainMenu.
        var button = btn.gameObject.AddComponent<Button>();
        button.targetGraphic = face;
        screen._button = button;
        // Lies within the area the button will cover, which is why ShowButton hides it when the
        // button appears.
        screen.skipHint = HudKit.Label(panel.transform, "SkipHint", "▶▶", 16, HudArt.Soft, new Vector2(0.5f, 0), new Vector2(0, 44), new Vector2(300, 22), TextAnchor.MiddleCenter);

        // Set at 92 to clear the button, whose top edge is at 28 + 54 = 82.
        screen.unsavedText = HudKit.Label(panel.transform, "Unsaved", "", 15, new Color(1f, 0.55f, 0.45f), new Vector2(0.5f, 0), new Vector2(0, 92), new Vector2(780, 22), TextAnchor.MiddleCenter);
        screen.unsavedText.gameObject.SetActive(false);

        screen.sound = go.AddComponent<AudioSource>();
        screen.sound.playOnAwake = false;
        // Reading these properties triggers the synthesis, so its cost falls on building the
        // template and not on the first tick of the count.
        screen.tickClip = ResultSounds.Tick;
        screen.revealClip = ResultSounds.Reveal;
        screen.fanfareClip = ResultSounds.Fanfare;
        return go;
    }

    /// <summary>
    /// Puts the anchor point at the middle of the left edge, the same pivot the value widgets use,
    /// so one y lines up a caption with its value and text grows to the right.
    /// </summary>
    private static void SetPivotLeft(Text t) => t.rectTransform.pivot = new Vector2(0, 0.5f);
}

/// <summary>The kill bonus: kills by level band and the bonus percentage.</summary>
public sealed class KillsBonus : Component
{
    public Text? kills, percent;

    /// <summary>
    /// The first array holds the kills of human players, the second those of AI fish, as CountKills
    /// returns them. The percent parameter hides the field of the same name, hence this.percent.
    /// </summary>
    public void SetData(int[] art, int[] ai, float percent)
    {
        if (kills is not null)
        {
            kills.text = HudRules.KillsBonusText(art, ai);
            // Must follow the text assignment, because the fit measures the text that is now set.
            FitKills(kills);
        }
        if (this.percent is not null) this.percent.text = HudRules.PercentText(percent);
    }

    /// <summary>Points of type the kill counts start from; a busy match's larger counts are set smaller to stay on their strip.</summary>
    public const int KillsFontSize = 17, KillsMinFontSize = 11;

    private static void FitKills(Text kills)
    {
        float room = kills.rectTransform.sizeDelta.X;
        // Starts from full size each time, so a short text after a long one is not left small. The
        // loop then drops one point at a time and stops at 11, even if the text is still too wide.
        kills.fontSize = KillsFontSize;
        while (kills.fontSize > KillsMinFontSize && kills.preferredWidth > room) kills.fontSize--;
    }

    internal static readonly Color KillsStripTint = new(0.9f, 0.96f, 0.92f, 0.96f);
    internal static readonly Color KillsInk = new(0.05f, 0.12f, 0.2f);

    public static KillsBonus Build(Transform parent, Vector2 pos)
    {
        var rt = HudKit.Rect(parent, "KillsBonus", new Vector2(0, 1), pos, new Vector2(320, 40), new Vector2(0, 0.5f));
        var k = rt.gameObject.AddComponent<KillsBonus>();
        // the level bands are marked in deep green: on the dark panel they would hardly show, so the line sits on a pale strip
        var strip = HudKit.Rect(rt.transform, "KillsStrip", new Vector2(0, 0.5f), new Vector2(0, 0), new Vector2(238, 30), new Vector2(0, 0.5f));
        HudKit.Picture(strip, HudArt.Pip, KillsStripTint);
        // Starts 8 in and is 226 wide, ending at 234 on the 238 wide strip. FitKills takes this
        // width as its limit, so a resized strip needs a new width here too.
        k.kills = HudKit.Label(strip.transform, "Kills", "", KillsFontSize, KillsInk, new Vector2(0, 0.5f), new Vector2(8, 0), new Vector2(226, 30), TextAnchor.MiddleLeft);
        k.kills.rectTransform.pivot = new Vector2(0, 0.5f);
        k.kills.outlineColor = null;
        var pill = HudKit.Rect(rt.transform, "PercentPill", new Vector2(0, 0.5f), new Vector2(250, 0), new Vector2(76, 30), new Vector2(0, 0.5f));
        HudKit.Picture(pill, HudArt.Pip, new Color(0.35f, 0.9f, 0.4f, 1f));
        k.percent = HudKit.Label(pill.transform, "Percent", "0%", 16, new Color(0.02f, 0.15f, 0.04f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(76, 30), TextAnchor.MiddleCenter);
        k.percent.outlineColor = null;
        return k;
    }
}

/// <summary>Money as gold, silver and copper coins, each with its count; gold and silver only when there are any.</summary>
public sealed class Coins : Component
{
    public GameObject? GoldCoin, SilverCoin, BronzeCoin;
    public Text[] CoinText = [];
    /// <summary>
    /// Starts at -1 so that the first SetCoin(0) is carried out and not taken for a repeat.
    /// </summary>
    private int _shown = -1;

    protected override void Awake()
    {
        // Fills the texts only when none were assigned. Inactive children are searched too,
        // because coins may be hidden. The order gold, silver, bronze must match the indexes
        // SetCoin uses.
        if (CoinText.Length == 0)
            CoinText = new[] { GoldCoin, SilverCoin, BronzeCoin }.Select(c => c?.GetComponentInChildren<Text>(true)).OfType<Text>().ToArray();
    }

    public void SetCoin(int money)
    {
        // The animation calls this on every frame; an unchanged amount skips the text and layout
        // work.
        if (money == _shown) return;
        _shown = money;
        var (g, s, c, showGold, showSilver) = HudRules.SplitCoins(money);
        // With fewer than three texts no count is written, because the indexes would no longer
        // match the coins.
        if (CoinText.Length >= 3)
        {
            CoinText[0].text = g.ToString(CultureInfo.InvariantCulture);
            CoinText[1].text = s.ToString(CultureInfo.InvariantCulture);
            CoinText[2].text = c.ToString(CultureInfo.InvariantCulture);
        }
        GoldCoin?.SetActive(showGold);
        SilverCoin?.SetActive(showSilver);
        BronzeCoin?.SetActive(true);
        // Comes after the SetActive calls because the stacking reads which coins are active.
        Restack();
    }

    /// <summary>Shown coins sit side by side from the left, gold first.</summary>
    private void Restack()
    {
        float x = 0;
        foreach (var c in new[] { GoldCoin, SilverCoin, BronzeCoin })
        {
            if (c is null || !c.activeSelf || c.GetComponent<RectTransform>() is not { } rt) continue;
            rt.anchoredPosition = new Vector2(x, 0);
            // Coins are 90 wide, so 96 leaves a gap of 6. With gold hidden, silver lands at 0 and
            // bronze at 96; a skipped coin takes up no room.
            x += 96;
        }
    }

    public static Coins Build(Transform parent, string name, Vector2 pos)
    {
        var rt = HudKit.Rect(parent, name, new Vector2(0, 1), pos, new Vector2(300, 40), new Vector2(0, 0.5f));
        var coins = rt.gameObject.AddComponent<Coins>();
        GameObject One(string n, int kind)
        {
            var c = HudKit.Rect(rt.transform, n, new Vector2(0, 0.5f), Vector2.Zero, new Vector2(90, 36), new Vector2(0, 0.5f));
            HudKit.Icon(c.transform, "Icon", HudArt.Coin(kind), new Vector2(0, 0.5f), new Vector2(16, 0), 30);
            HudKit.Label(c.transform, "Text", "0", 22, HudArt.Ink, new Vector2(0, 0.5f), new Vector2(36, 0), new Vector2(60, 32), TextAnchor.MiddleLeft).rectTransform.pivot = new Vector2(0, 0.5f);
            return c.gameObject;
        }
        coins.GoldCoin = One("GoldCoin", 0);
        coins.SilverCoin = One("SilverCoin", 1);
        coins.BronzeCoin = One("BronzeCoin", 2);
        coins.CoinText = new[] { coins.GoldCoin, coins.SilverCoin, coins.BronzeCoin }.Select(c => c.GetComponentInChildren<Text>(true)!).ToArray();
        // One puts all three coins at x 0, so this first call is what sets their visibility and
        // spreads them out.
        coins.SetCoin(0);
        return coins;
    }
}

/// <summary>The profile's level and experience bar; the earned experience beside it. The bar fills up when it is shown.</summary>
public sealed class Expbar : Component
{
    public Image? expbar;
    /// <summary>
    /// The fill the bar moves towards, as a share of BarWidth: 0.5 draws 90 of the 180 units.
    /// </summary>
    public float Value;
    public Text? plusExp, LevelText;
    public GameObject? Parent;
    public float BarWidth = 180;
    private float _shownFill;
    private bool _enabledOnce;

    protected override void OnEnable()
    {
        if (_enabledOnce) return;
        _enabledOnce = true;
        Redraw();
    }

    /// <summary>Reads the profile's level and progress.</summary>
    public void Redraw()
    {
        var p = GameManager.instance?.Pdata;
        // Without a profile the level and progress keep their present values, which are "Lv 1" and
        // an empty bar after Build.
        if (p is null) return;
        if (LevelText is not null) LevelText.text = "Lv " + p.Level.ToString(CultureInfo.InvariantCulture);
        Value = p.GetExpPercent;
    }

    /// <summary>
    /// The fill moves by 0.8 of the bar per second, so a progress of 0.4 is reached from empty in
    /// half a second. It moves either way, so a lower Value shrinks the bar.
    /// </summary>
    protected override void Update()
    {
        // fills from empty to the profile's progress, on real time: the match world is frozen behind it
        _shownFill = Mathf.MoveTowards(_shownFill, Value, Time.unscaledDeltaTime * 0.8f);
        if (expbar?.GetComponent<RectTransform>() is { } rt) rt.sizeDelta = new Vector2(_shownFill * BarWidth, rt.sizeDelta.Y);
        if (expbar is not null) expbar.enabled = _shownFill > 0.001f;
    }

    /// <summary>
    /// Switches Parent, which Build sets to the bar's own object; with no Parent nothing happens.
    /// </summary>
    public void SetActive(bool flag) => Parent?.SetActive(flag);

    /// <summary>
    /// Only displays the amount and does not add it to the profile. The redraw picks up the level
    /// and progress that crediting has already changed.
    /// </summary>
    public void PlusExpTotal(int exp)
    {
        Redraw();
        if (plusExp is not null) plusExp.text = "+" + exp.ToString(CultureInfo.InvariantCulture);
    }

    public static Expbar Build(Transform parent, Vector2 pos)
    {
        var rt = HudKit.Rect(parent, "Expbar", new Vector2(0, 1), pos, new Vector2(420, 40), new Vector2(0, 0.5f));
        var e = rt.gameObject.AddComponent<Expbar>();
        var badge = HudKit.Rect(rt.transform, "Level", new Vector2(0, 0.5f), Vector2.Zero, new Vector2(64, 30), new Vector2(0, 0.5f));
        HudKit.Picture(badge, HudArt.Pip, HudArt.Accent);
        e.LevelText = HudKit.Label(badge.transform, "Text", "Lv 1", 15, new Color(0.02f, 0.1f, 0.18f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(64, 30), TextAnchor.MiddleCenter);
        e.LevelText.outlineColor = null;
        var well = HudKit.Rect(rt.transform, "Well", new Vector2(0, 0.5f), new Vector2(72, 0), new Vector2(e.BarWidth + 6, 22), new Vector2(0, 0.5f));
        HudKit.Picture(well, HudArt.Well, Color.white);
        // Begins with no width and is pinned at its left edge, so it grows rightwards. The well is
        // 6 wider than the bar, which leaves a margin of 3 at each end when full.
        var fill = HudKit.Rect(well.transform, "Fill", new Vector2(0, 0.5f), new Vector2(3, 0), new Vector2(0, 16), new Vector2(0, 0.5f));
        e.expbar = HudKit.Picture(fill, HudArt.Bar, new Color(0.45f, 0.9f, 1f));
        // The well ends at 72 + 186 = 258 and this label starts at 264; both follow BarWidth, so a
        // wider bar pushes the label along.
        e.plusExp = HudKit.Label(rt.transform, "PlusExp", "+0", 20, new Color(0.55f, 1f, 0.6f), new Vector2(0, 0.5f), new Vector2(e.BarWidth + 84, 0), new Vector2(80, 30), TextAnchor.MiddleLeft);
        e.plusExp.rectTransform.pivot = new Vector2(0, 0.5f);
        e.Parent = rt.gameObject;
        return e;
    }
}

/// <summary>One row of the results screen's ranking: place, score, date; the new entry in gold.</summary>
public sealed class RankingRow : Component, IRankingRow
{
    public Text? place, score, date;
    public Image? back;
    public int index;

    /// <summary>
    /// Returns the row to its empty look, undoing a gold highlight. The place number stays, since
    /// it belongs to the row and not to the entry.
    /// </summary>
    public void Ini()
    {
        if (score is not null) score.text = "";
        if (date is not null) date.text = "";
        if (back is not null) back.color = new Color(1, 1, 1, 0.05f);
        if (score is not null) score.color = HudArt.Ink;
    }

    public void SetContent(int score, string date, bool flag)
    {
        if (this.score is not null)
        {
            this.score.text = score.ToString(CultureInfo.InvariantCulture);
            this.score.color = flag ? HudArt.Gold : HudArt.Ink;
        }
        if (this.date is not null) this.date.text = date;
        // The with expression makes a changed copy, so the shared gold keeps its own alpha.
        if (back is not null) back.color = flag ? HudArt.Gold with { a = 0.22f } : new Color(1, 1, 1, 0.05f);
    }

    public static RankingRow Build(Transform parent, int index, Vector2 pos)
    {
        var rt = HudKit.Rect(parent, "Row" + (index + 1), new Vector2(0, 1), pos, new Vector2(226, 24), new Vector2(0, 1));
        var row = rt.gameObject.AddComponent<RankingRow>();
        row.index = index;
        row.back = HudKit.Picture(rt, HudArt.Pip, new Color(1, 1, 1, 0.05f));
        // The index counts from 0 and the place from 1, so indexes 0 to 2 are the gold places 1 to
        // 3.
        row.place = HudKit.Label(rt.transform, "Place", (index + 1).ToString(CultureInfo.InvariantCulture), 14, index < 3 ? HudArt.Gold : HudArt.Soft, new Vector2(0, 0.5f), new Vector2(6, 0), new Vector2(24, 22), TextAnchor.MiddleRight);
        row.place.rectTransform.pivot = new Vector2(0, 0.5f);
        row.score = HudKit.Label(rt.transform, "Score", "", 15, HudArt.Ink, new Vector2(0, 0.5f), new Vector2(40, 0), new Vector2(80, 22), TextAnchor.MiddleLeft);
        row.score.rectTransform.pivot = new Vector2(0, 0.5f);
        row.date = HudKit.Label(rt.transform, "Date", "", 12, HudArt.Soft, new Vector2(1, 0.5f), new Vector2(-6, 0), new Vector2(110, 22), TextAnchor.MiddleRight, bold: false);
        row.date.rectTransform.pivot = new Vector2(1, 0.5f);
        return row;
    }
}

/// <summary>The title screen's window after a lost connection: what the match credited.</summary>
/// <remarks>The title builds it in its own look; the first one created is the one the game talks to.</remarks>
public sealed class BackToTitleDisCoinAndExp : Component
{
    private static readonly WorldLocal<BackToTitleDisCoinAndExp?> _instance = new();
    public static BackToTitleDisCoinAndExp? instance { get => _instance.Value; private set => _instance.Value = value; }

    public GameObject? windowObject;
    public Text[] Coins_ = [];
    public Text? t_exp;

    /// <summary>
    /// The first one to wake keeps the role; later ones leave it in place.
    /// </summary>
    protected override void Awake() => instance ??= this;

    protected override void OnDestroy()
    {
        // Only the current holder clears the reference, so destroying a later duplicate does not
        // cut off the first.
        if (instance == this) instance = null;
    }

    public void Show(bool showFlag) => windowObject?.SetActive(showFlag);

    public void DisplayData(int money, int exp)
    {
        // The two visibility flags are dropped: this window writes all three counts, zeros
        // included.
        var (g, s, c, _, _) = HudRules.SplitCoins(money);
        if (Coins_.Length >= 3)
        {
            Coins_[0].text = g.ToString(CultureInfo.InvariantCulture);
            Coins_[1].text = s.ToString(CultureInfo.InvariantCulture);
            Coins_[2].text = c.ToString(CultureInfo.InvariantCulture);
        }
        if (t_exp is not null) t_exp.text = exp.ToString(CultureInfo.InvariantCulture);
    }
}

/// <summary>The results screen's sounds, synthesised once.</summary>
internal static class ResultSounds
{
    static readonly Lazy<AudioClip> _tick = new(() => Synth.ToClip("ResultTick", Synth.Tone(Waveform.Triangle, 1760, 1500, 0.04f, Envelope.Hit, 0.35f)));
    /// <summary>
    /// The second tone is padded by 0.06 seconds, so it enters just after the first and overlaps
    /// it.
    /// </summary>
    static readonly Lazy<AudioClip> _reveal = new(() => Synth.ToClip("ResultReveal", Synth.Mix(
        Synth.Tone(Waveform.Sine, 1046.5f, 0.35f, Envelope.Pluck, 0.4f),
        Pad(Synth.Tone(Waveform.Sine, 1568f, 0.3f, Envelope.Pluck, 0.3f), 0.06f))));
    static readonly Lazy<AudioClip> _fanfare = new(() => Synth.ToClip("ResultFanfare", Synth.Normalize(Synth.Render(
    [
        new(0, 0.5f, 72, Waveform.Square, Envelope.Pluck, 0.18f), new(0.5f, 0.5f, 76, Waveform.Square, Envelope.Pluck, 0.18f),
        new(1, 0.5f, 79, Waveform.Square, Envelope.Pluck, 0.18f), new(1.5f, 1.5f, 84, Waveform.Triangle, Envelope.Pad, 0.3f),
        new(1.5f, 1.5f, 76, Waveform.Sine, Envelope.Pad, 0.2f),
    ], 220, 3.2f), 0.7f)));

    /// <summary>
    /// Returns a new, longer array with the sound shifted later, leaving the input unchanged. The
    /// extra length gives the delayed tail room: 0.5 seconds at a rate of 48000 adds 24000 samples.
    /// </summary>
    static float[] Pad(float[] s, float delay)
    {
        var o = new float[s.Length + (int)(delay * AudioSettings.OutputRate)];
        Synth.MixInto(o, s, delay);
        return o;
    }

    public static AudioClip Tick => _tick.Value;
    public static AudioClip Reveal => _reveal.Value;
    public static AudioClip Fanfare => _fanfare.Value;
}
