using System.Collections;
using System.Numerics;
using Brinemaw.Engine;
using Brinemaw.Engine.Input;
using Brinemaw.Engine.UI;
using Brinemaw.Profile;

namespace Brinemaw.Menus;

/// <summary>Which side of the message box speaks.</summary>
public enum NameDisp { left = 0, right = 1 }

#pragma warning disable CS8981 // the tour's own names
/// <summary>One guide message of a tutorial step.</summary>
public sealed class guideinfo
{
    public string nameKey = "";
    public string msgKey = "";
    public Sprite? LeftEmote;
    public Sprite? RightEmote;
    public NameDisp nameDisplay;
    public GameObject?[] OpenUI = [];
    public GameObject? ClickTip;
    public Vector2 pos;
}
#pragma warning restore CS8981

/// <summary>Input the tour waits on: any key, mouse button or touch going down this frame.</summary>
internal static class TourInput
{
    public static bool AnyDown()
    {
        if (Input.anyKeyDown || Input.GetMouseButtonDown(0) || Input.GetMouseButtonDown(1) || Input.GetMouseButtonDown(2)) return true;
        for (int i = 0; i < Input.touchCount; i++) if (Input.GetTouch(i).phase == TouchPhase.Began) return true;
        return false;
    }

    public static bool TapDown() => Input.GetMouseButtonDown(0) || Enumerable.Range(0, Input.touchCount).Any(i => Input.GetTouch(i).phase == TouchPhase.Began);
}

/// <summary>
/// The single tutorial controller: asks the start question on a new profile's first title screen, runs the
/// steps of the tour in order, and skips on request. A second controller removes itself.
/// </summary>
public sealed class TutorialSystem : Component
{
    public const string StartQueryTemplate = "Tutorial/StartQueryMsg", OpenQueryTemplate = "Tutorial/OpenQueryMsg";
    public const string QueryChildName = "TutorialQuery";

    private static readonly WorldLocal<TutorialSystem?> _instance = new();
    public static TutorialSystem? instance { get => _instance.Value; private set => _instance.Value = value; }

    public Image? background;
    public GameObject? DiaMsgBox;
    /// <summary>The step templates, in tour order: each builds its step under the given parent.</summary>
    public List<Func<Transform, TutorialStep>> Steps = new();
    public MsgBox? msgBox;
    public GameObject? skipBtn;
    /// <summary>Shown while the tour runs, so that the keys it reads do not also press the menus below.</summary>
    public GameObject? keyBlock;
    public bool SkipTutorial;
    public TutorialStep? currentStep;
    private Routine? _tour;
    /// <summary>Raised when the question is declined, and when the tour ends or is skipped.</summary>
    public event Action? answered;

    /// <summary>Whether the tour is running (for tests and the host scene).</summary>
    public bool Running => _tour is { IsDone: false };

    protected override void Awake()
    {
        if (instance != null && instance != this)
        {
            Destroy(gameObject);
            return;
        }
        instance = this;
        DontDestroyOnLoad(gameObject);
        if (background != null) background.enabled = false;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void Start()
    {
        if (instance != this) return;
        msgBox?.gameObject.SetActive(false);
        skipBtn?.SetActive(false);
        if (GameManager.instance is { Pdata.StartGame: true }) DialogWindow(0);
    }

    private Transform QueryParent
    {
        get
        {
            var t = transform.Find(QueryChildName);
            if (t != null) return t;
            var go = MenuKit.Child(transform, QueryChildName);
            go.AddComponent<RectTransform>().Stretch();
            return go.transform;
        }
    }

    public void DialogWindow(int type)
    {
        if (DiaMsgBox != null) Destroy(DiaMsgBox);
        DiaMsgBox = Instantiate(type == 0 ? StartQueryTemplate : OpenQueryTemplate, transform);
        var q = DiaMsgBox.GetComponent<QueryMsg>();
        if (q?.conform != null) q.conform.onClick.AddListener(() =>
        {
            TutorialConform();
            if (background != null) background.enabled = true;
            msgBox?.gameObject.SetActive(true);
            skipBtn?.SetActive(true);
        });
        if (q?.cancel != null) q.cancel.onClick.AddListener(MsgCancel);
    }

    public void openTutorial() => DialogWindow(1);

    public void MsgCancel()
    {
        if (DiaMsgBox != null) Destroy(DiaMsgBox);
        DiaMsgBox = null;
        if (background != null) background.enabled = false;
        if (GameManager.instance is { } gm) gm.Pdata.StartGame = false;
        answered?.Invoke();
    }

    public void TutorialConform()
    {
        if (DiaMsgBox != null) Destroy(DiaMsgBox);
        DiaMsgBox = null;
        _tour = StartRoutineAfresh("tour", Tour());
        keyBlock?.SetActive(true);
        if (GameManager.instance is { } gm) gm.Pdata.StartGame = false;
    }

    private IEnumerator Tour()
    {
        SkipTutorial = false;
        foreach (var template in Steps)
        {
            if (SkipTutorial) break;
            currentStep = template(QueryParent);
            var body = currentStep.TutoUpdate();
            while (!SkipTutorial && body.MoveNext()) yield return body.Current;
        }
        msgBox?.gameObject.SetActive(false);
        if (background != null) background.enabled = false;
        skipBtn?.SetActive(false);
        keyBlock?.SetActive(false);
        answered?.Invoke();
    }

    public void StopTutorial()
    {
        SkipTutorial = true;
        StopRoutine("tour");
        _tour = null;
        msgBox?.gameObject.SetActive(false);
        if (background != null) background.enabled = false;
        skipBtn?.SetActive(false);
        if (currentStep != null) Destroy(currentStep.gameObject);
        currentStep = null;
        keyBlock?.SetActive(false);
        answered?.Invoke();
    }
}

/// <summary>One step of the tour: its guide messages in order; after the last one it waits until <see cref="Next"/>.</summary>
public sealed class TutorialStep : Component
{
    public List<guideinfo> Steps = new();
    public bool isover;

    /// <summary>The message being shown, counted from 0 (for tests).</summary>
    public int current { get; private set; } = -1;

    public void Next() => isover = true;

    public IEnumerator TutoUpdate()
    {
        var opened = new List<GameObject>();
        var box = TutorialSystem.instance?.msgBox;
        var gm = GameManager.instance;
        for (int i = 0; i < Steps.Count; i++)
        {
            current = i;
            var g = Steps[i];
            foreach (var o in opened) o.SetActive(false);
            foreach (var o in g.OpenUI)
            {
                if (o == null) continue;
                o.SetActive(true);
                opened.Add(o);
            }
            if (box != null)
            {
                box.SetMsg(gm?.GetTextUI(g.msgKey) ?? g.msgKey, gm?.GetTextUI(g.nameKey) ?? g.nameKey, g.nameDisplay, g.pos, g.LeftEmote, g.RightEmote);
                var typing = box.SendMsg();
                while (typing.MoveNext()) yield return typing.Current;
            }
            while (!TourInput.AnyDown()) yield return null;
            if (g.ClickTip != null)
            {
                g.ClickTip.SetActive(true);
                var tip = g.ClickTip.GetComponent<TutorialBtn>();
                if (tip != null)
                {
                    var tap = tip.onClick();
                    while (tap.MoveNext()) yield return tap.Current;
                }
            }
        }
        while (!isover) yield return null;
    }
}

/// <summary>The speech box: the speaker's name on its side, two portraits (the listener dimmed), the message typed letter by letter.</summary>
public sealed class MsgBox : Component
{
    public Text? msg, Lname, Rname;
    public string msgStr = "";
    public Image? leftEmote, rightEmote;
    public Color[] emoteColor = [new(0.6f, 0.6f, 0.6f, 0.8f), new(1, 1, 1, 1)];
    public bool isPlaying;
    public float mojiSpeed = 0.04f;
    public bool skip;

    public void SetMsg(string str, string name, NameDisp Ndisp, Vector2 pos, Sprite? emoteLeftSprite, Sprite? emoteRightSprite)
    {
        msgStr = str;
        bool right = Ndisp == NameDisp.right;
        if (Rname != null) { Rname.text = right ? name : ""; Rname.enabled = right; NameTag(Rname, right); }
        if (Lname != null) { Lname.text = right ? "" : name; Lname.enabled = !right; NameTag(Lname, !right); }
        if (right) rightEmote?.gameObject.SetActive(true);
        else leftEmote?.gameObject.SetActive(true);
        if (leftEmote != null) { leftEmote.color = emoteColor[right ? 0 : 1]; leftEmote.sprite = emoteLeftSprite; }
        if (rightEmote != null) { rightEmote.color = emoteColor[right ? 1 : 0]; rightEmote.sprite = emoteRightSprite; }
        if (GetComponent<RectTransform>() is { } rt) rt.anchoredPosition = pos;
        float y = pos.Y > 0 ? -80 : 225;
        foreach (var e in new[] { leftEmote, rightEmote })
            if (e != null) e.rectTransform.anchoredPosition = new Vector2(e.rectTransform.anchoredPosition.X, y);
    }

    /// <summary>A name shown on a tag of its own hides the tag with the name.</summary>
    private void NameTag(Text name, bool on)
    {
        var tag = name.transform.parent;
        if (tag != null && tag != transform) tag.gameObject.SetActive(on);
    }

    public IEnumerator SendMsg()
    {
        isPlaying = true;
        skip = false;
        if (msg != null) msg.text = "";
        string full = msgStr;
        yield return null;
        // one character every mojiSpeed seconds, counted on the frame clock so a slow frame types several
        float t = 0;
        int shown = 0;
        while (shown < full.Length && !skip)
        {
            if (TourInput.TapDown()) { skip = true; break; }
            t += Engine.Time.deltaTime;
            int due = Math.Min(full.Length, (int)(t / mojiSpeed + 1e-4f));
            if (due > shown)
            {
                shown = due;
                if (msg != null) msg.text = full[..shown];
            }
            if (shown < full.Length) yield return null;
        }
        if (skip)
        {
            if (msg != null) msg.text = full;
            yield return null;
            while (!TourInput.AnyDown()) yield return null;
            skip = false;
        }
        isPlaying = false;
        msgStr = "";
    }
}

/// <summary>A tap target the tour waits for: a tap shows its menu part and lets the tour go on.</summary>
public sealed class TutorialBtn : Component, IPointerClickHandler
{
    public GameObject? OpenUI;
    public bool OnClick;

    public void OnPointerClick(PointerEventData e)
    {
        OpenUI?.SetActive(true);
        OnClick = true;
    }

    public void Closethis() => OnClick = true;

    public IEnumerator onClick()
    {
        OnClick = false;
        while (!OnClick) yield return null;
        gameObject.SetActive(false);
    }
}

/// <summary>The yes/no question that starts the tour.</summary>
public sealed class QueryMsg : Component
{
    public Button? conform, cancel;
}

#pragma warning disable CS8981 // the tour's own names
/// <summary>The help screen's button that offers the tour again.</summary>
public sealed class helpTutorialBtn : Component
{
    public Button? openBtn;

    protected override void Start()
    {
        openBtn ??= GetComponent<Button>();
        openBtn?.onClick.AddListener(() => TutorialSystem.instance?.DialogWindow(1));
    }
}

#pragma warning restore CS8981

/// <summary>The tabbed help screen; on phones a single page replaces the tabs.</summary>
public sealed class HelpTab : Component
{
    public Button?[] buttons = [];
    public GameObject?[] Conts = [];
    public ScrollRect? main;
    public GameObject? phoneCont;
    /// <summary>Whether this is a phone build (the single page).</summary>
    public bool phone;

    protected override void Start()
    {
        main ??= GetComponentInChildren<ScrollRect>();
        if (phone) SmartPhone();
        else TabChange(0);
    }

    public void SmartPhone()
    {
        foreach (var b in buttons) b?.gameObject.SetActive(false);
        foreach (var c in Conts) c?.SetActive(false);
        phoneCont?.SetActive(true);
        if (main != null && phoneCont != null) main.content = phoneCont.GetComponent<RectTransform>();
    }

    public void TabChange(int id)
    {
        Refresh();
        if (id < 0 || id >= Conts.Length) return;
        if (id < buttons.Length && buttons[id] != null) buttons[id]!.interactable = false;
        Conts[id]?.SetActive(true);
        if (main != null && Conts[id] != null) main.content = Conts[id]!.GetComponent<RectTransform>();
    }

    public void Refresh()
    {
        foreach (var b in buttons) if (b != null) b.interactable = true;
        foreach (var c in Conts) c?.SetActive(false);
        phoneCont?.SetActive(false);
    }
}
