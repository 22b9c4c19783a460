/*
 * Shows a film as a rewarded advert and reports how it ended through a callback. Show creates a
 * new game object with its own canvas, adds an AdvertFilm and hands it the callback through Build.
 * After that the film runs itself: its Update moves the picture from one clock, reveals the skip
 * button and ends the film when time is up. The skip button and the clock both finish through End,
 * which destroys the object and then reports the result.
 */
using System.Collections;
using System.Numerics;
using Brinemaw.Engine;
using Brinemaw.Engine.UI;

namespace Brinemaw.Menus;

/// <summary>
/// The game's own rewarded adverts: a short film for Brinemaw itself, drawn by the menus' art, with a countdown
/// and a skip button after a few seconds. An advert is ready when the game service can pay for it (signed in).
/// </summary>
public sealed class HouseAdverts : IAdvertService
{
    /// <summary>
    /// Seconds on the film's own clock. SkipAfter has to stay below Length, or the skip button
    /// would appear only as the film ends.
    /// </summary>
    public const float Length = 8f, SkipAfter = 3f;
    private bool _test;
    public Func<bool> Ready = () => GameServices.Current.IsSignedIn;

    public void Initialize(string gameId, bool testMode) => _test = testMode;

    public bool IsReady(string placementId) => Ready();

    /// <summary>
    /// Returns true as soon as the film is built. Whether it was watched or skipped arrives later
    /// through onComplete.
    /// </summary>
    public bool Show(string placementId, Action<ShowResult> onComplete)
    {
        var go = new GameObject("HouseAdvert");
        var canvas = go.AddComponent<Canvas>();
        canvas.sortingOrder = 900;
        var scaler = go.AddComponent<CanvasScaler>();
        scaler.referenceResolution = new Vector2(1280, 720);
        scaler.matchWidthOrHeight = 0.5f;
        var film = go.AddComponent<AdvertFilm>();
        film.Build(canvas.rectTransform, _test, onComplete);
        return true;
    }
}

/// <summary>The advert film on screen: fish of the game swim across the sea, the name rises, the countdown runs.</summary>
public sealed class AdvertFilm : Component
{
    private readonly List<(RectTransform rt, float speed, float y, float phase)> _fish = new();
    private Text? _count;
    private Button? _skip;
    private RectTransform? _logo;
    private Action<ShowResult>? _done;
    private float _t;
    public bool finished { get; private set; }

    public void Build(RectTransform root, bool test, Action<ShowResult> done)
    {
        _done = done;
        var back = MenuKit.Box(root.transform, "Sea", MenuArt.Backdrop, Color.white, MenuKit.Centre, Vector2.Zero, Vector2.Zero);
        back.rectTransform.Stretch();
        // The backdrop takes pointer hits, so presses do not fall through to the menus beneath.
        back.raycastTarget = true;
        // The fixed seed gives the same fish on each showing; changing the order of the draws
        // below changes them.
        var rnd = new Random(17);
        for (int i = 0; i < 9; i++)
        {
            float size = 90 + rnd.Next(0, 90);
            var img = MenuKit.Box(root.transform, "Fish" + i, MenuArt.FishCard(rnd.Next(0, 15)), Color.white, new Vector2(0, 0.5f), new Vector2(-200, 0), new Vector2(size, size));
            // Lanes lie 62 apart, from -260 to 236.
            _fish.Add((img.rectTransform, 120 + rnd.Next(0, 160), -260 + i * 62, (float)rnd.NextDouble() * 6));
        }
        var logo = MenuKit.Label(root.transform, "Logo", "BRINEMAW", 96, MenuArt.Gold, MenuKit.Centre, new Vector2(0, 40), new Vector2(900, 120), bold: true);
        logo.outlineColor = new Color(0.2f, 0.1f, 0f, 0.9f);
        logo.outlineWidth = 3;
        _logo = logo.rectTransform;
        if (test) MenuKit.Label(root.transform, "Test", "TEST", 16, MenuArt.Soft, new Vector2(0, 1), new Vector2(16, -12), new Vector2(80, 24), TextAnchor.UpperLeft, pivot: new Vector2(0, 1));
        var ring = MenuKit.Box(root.transform, "Countdown", MenuArt.Circle, new Color(0, 0, 0, 0.55f), new Vector2(1, 1), new Vector2(-24, -20), new Vector2(56, 56), new Vector2(1, 1));
        _count = MenuKit.Label(ring.transform, "Seconds", "", 24, Color.white, MenuKit.Centre, Vector2.Zero, new Vector2(56, 56), bold: true);
        _skip = MenuKit.Button(root.transform, "Skip", "✕", new Color(0.2f, 0.25f, 0.3f), new Vector2(1, 1), new Vector2(-92, -20), new Vector2(56, 56), () => End(ShowResult.Skipped), 26);
        _skip.gameObject.SetActive(false);
    }

    protected override void Update()
    {
        if (finished) return;
        // Unscaled time keeps the film running while the game's time scale is zero.
        _t += Engine.Time.unscaledDeltaTime;
        // Fish start left of the screen edge or partway across, then wrap from 1500 to 0. With
        // speed 200 and phase 1, x is 0 at the start and 0 again after 7.5 seconds.
        foreach (var (rt, speed, y, phase) in _fish)
            rt.anchoredPosition = new Vector2((-200 + (_t + phase) * speed) % 1500, y + MathF.Sin(_t * 2 + phase) * 12);
        if (_logo != null) _logo.transform.localScale = Vector3.One * (0.9f + 0.1f * MathF.Min(1, _t / 1.5f));
        // Rounding up shows 8 at the start and 1 through the last second.
        if (_count != null) _count.text = ((int)MathF.Ceiling(MathF.Max(0, HouseAdverts.Length - _t))).ToString();
        if (_t >= HouseAdverts.SkipAfter) _skip?.gameObject.SetActive(true);
        if (_t >= HouseAdverts.Length) End(ShowResult.Finished);
    }

    public void End(ShowResult r)
    {
        // The flag is set before the callback runs, so a skip and a timeout together still report
        // one result.
        if (finished) return;
        finished = true;
        Destroy(gameObject);
        _done?.Invoke(r);
    }
}
