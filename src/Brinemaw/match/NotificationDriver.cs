using System.Collections;
using System.Numerics;
using Brinemaw.Engine;
using Brinemaw.Engine.UI;

namespace Brinemaw.Match;

/// <summary>The match's announcement line: queued texts scroll in, hold, and scroll out one after another.</summary>
public sealed class NotificationDriver : Component
{
    private static readonly WorldLocal<NotificationDriver?> _instance = new();
    public static NotificationDriver? instance { get => _instance.Value; private set => _instance.Value = value; }

    public Text? scrollingText;
    public Animator? anim;
    public readonly List<string> notificationQueue = new();
    public bool textIsAlreadyScrolling;

    /// <summary>Seconds a text rests in the middle of the line.</summary>
    public const float HoldSeconds = 2f;

    /// <summary>Seconds the band takes to fade in or out.</summary>
    public const float BandFadeSeconds = 0.35f;

    /// <summary>How far through its way out the last text is when the band starts to fade, so the fade is over as the text goes.</summary>
    const float FadeOutFrom = 0.6f;

    /// <summary>Queues a text on the live announcement line, if the match has one.</summary>
    public static void Notify(string text) => instance?.Enqueue(text);

    public void Enqueue(string text)
    {
        notificationQueue.Add(text);
        TextQueued?.Invoke(text);
    }

    /// <summary>Raised for every text queued on this line.</summary>
    public event Action<string>? TextQueued;

    protected override void Awake()
    {
        instance = this;
        scrollingText ??= GetComponentInChildren<Text>(true);
        anim ??= GetComponent<Animator>();
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void Update()
    {
        if (notificationQueue.Count > 0 && !textIsAlreadyScrolling)
        {
            textIsAlreadyScrolling = true;
            StartRoutine(TextScroll());
        }
    }

    private IEnumerator TextScroll()
    {
        if (anim is not null && !anim.GetBool("isActive")) anim.SetBool("isActive", true);
        while (notificationQueue.Count > 0)
        {
            string text = notificationQueue[0];
            notificationQueue.RemoveAt(0);
            anim?.SetBool("isActive", true);
            var line = scrollingText?.GetComponent<RectTransform>();
            if (scrollingText is null || line is null) continue;
            scrollingText.text = text;
            float y = line.anchoredPosition.Y;
            float width = line.parentRect?.rect.width ?? Screen.width;
            float textWidth = FitToBand(scrollingText, line, width);
            // just past either end of the band, whatever the window's size: the band is the line's parent
            float half = width / 2 + textWidth / 2 + 20;
            var start = new Vector2(half, y);
            var stop = new Vector2(0, y);
            var end = new Vector2(-half, y);

            foreach (var wait in Slide(line, start, stop, null)) yield return wait;
            yield return new WaitSeconds(HoldSeconds);
            // the band fades while the last text is on its way out, so it never stands empty
            foreach (var wait in Slide(line, stop, end, () => { if (notificationQueue.Count == 0) anim?.SetBool("isActive", false); })) yield return wait;
        }
        anim?.SetBool("isActive", false);
        textIsAlreadyScrolling = false;
    }

    private int _fontSize;
    private HorizontalWrapMode _wrap;
    private Vector2 _size;

    /// <summary>
    /// A text longer than the band is set smaller, so that it reads whole while it rests in the middle; one too long
    /// even at the smallest size is wrapped onto more lines. Returns the width the text takes.
    /// </summary>
    private float FitToBand(Text text, RectTransform rect, float bandWidth)
    {
        if (_fontSize == 0) (_fontSize, _wrap, _size) = (text.fontSize, text.horizontalOverflow, rect.sizeDelta);
        text.fontSize = _fontSize;
        text.horizontalOverflow = _wrap;
        rect.sizeDelta = _size;
        float room = bandWidth - 2 * BandMargin;
        float wide = text.preferredWidth;
        if (room <= 0 || wide <= room) return wide;
        text.fontSize = Math.Max(MinFontSize, (int)(_fontSize * room / wide));
        wide = text.preferredWidth;
        if (wide <= room) return wide;
        text.horizontalOverflow = HorizontalWrapMode.Wrap;
        rect.sizeDelta = new Vector2(room, _size.Y);
        return room;
    }

    /// <summary>Canvas units kept free at either end of the band while a text rests.</summary>
    public const float BandMargin = 16;
    public const int MinFontSize = 14;

    /// <summary>Eases the line from one place to another over two seconds of physics steps; <paramref name="onTheWay"/> runs once partway, early enough that a fade it starts ends as the text goes.</summary>
    private static IEnumerable<object> Slide(RectTransform line, Vector2 from, Vector2 to, Action? onTheWay)
    {
        float t = 0;
        line.anchoredPosition = from;
        while (t < 1)
        {
            yield return WaitFixedStep.Instance;
            float before = t;
            t += Time.fixedDeltaTime * 0.5f;
            if (before < FadeOutFrom && t >= FadeOutFrom) onTheWay?.Invoke();
            line.anchoredPosition = Vector2.Lerp(from, to, MathF.Sin(MathF.Min(t, 1) * MathF.PI / 2));
        }
    }
}
