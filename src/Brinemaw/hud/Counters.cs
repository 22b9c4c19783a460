/*
 * Shows the local fish's progress on the HUD: kill counts by diet, weight marks along the DNA bar,
 * and markers that fly into that bar. KillsDisplay and ExpScaleMag each publish an instance, and
 * callers ask them to reread the local PlayerControl through KillsDisplayChange and Refresh;
 * HudRules does the arithmetic. NumDisplay works per marker: Build makes the template, Spawn
 * places a copy on the canvas, and the copy's own routine animates and destroys it. Each component
 * guards its first enabling with a flag, so switching an object off and on does not repeat the
 * setup.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Brinemaw.Engine;
using Brinemaw.Engine.UI;
using Brinemaw.Fish;

namespace Brinemaw.Hud;

/// <summary>Counters of the local fish's kills by the victim's diet; each new kill pulses its number.</summary>
public sealed class KillsDisplay : Component
{
    private static readonly WorldLocal<KillsDisplay?> _instance = new();
    public static KillsDisplay? instance { get => _instance.Value; set => _instance.Value = value; }

    public GameObject? vegan, meat;
    public Text? VeganTxt, MeatTxt;
    public int killsVegan, killsMeat;
    public Color[] _color = [Color.white, new Color(1, 0.9f, 0)];
    public int[] Fsize = [14, 18];
    private bool _enabledOnce;

    protected override void OnEnable()
    {
        instance = this;
        // Enabling again reclaims the instance but must not hide the counters or blank their
        // numbers, so the rest runs once.
        if (_enabledOnce) return;
        _enabledOnce = true;
        vegan?.SetActive(false);
        meat?.SetActive(false);
        VeganTxt ??= vegan?.GetComponentInChildren<Text>(true);
        MeatTxt ??= meat?.GetComponentInChildren<Text>(true);
        if (VeganTxt is not null) VeganTxt.text = "";
        if (MeatTxt is not null) MeatTxt.text = "";
    }

    protected override void OnDestroy()
    {
        // Clears the reference only if it is still this object, so a newer display that has taken
        // over stays registered.
        if (instance == this) instance = null;
    }

    /// <summary>Counts the local fish's kills again and pulses each count that grew.</summary>
    public void KillsDisplayChange()
    {
        var fish = PlayerControl.localInstance;
        if (fish is null) return;
        var (v, m) = HudRules.KillsByDiet(fish.KillList);
        if (v > 0) vegan?.SetActive(true);
        if (m > 0) meat?.SetActive(true);
        // The count is compared with the last number shown, which Plus records. Each diet has its
        // own routine name, so both can pulse together, while a further kill of one diet restarts
        // only that pulse.
        if (v > killsVegan) StartRoutineAfresh("VeganPlus", Plus(v, true));
        if (m > killsMeat) StartRoutineAfresh("MeatPlus", Plus(m, false));
    }

    private IEnumerator Plus(int num, bool isVegan)
    {
        var text = isVegan ? VeganTxt : MeatTxt;
        float t = 0;
        while (t < 1)
        {
            // The pulse rises for half a second and falls for half a second, as t moves by 2 per
            // second.
            t += 2 * Time.deltaTime;
            if (isVegan) killsVegan = num; else killsMeat = num;
            if (text is not null)
            {
                text.text = "×" + num.ToString(CultureInfo.InvariantCulture);
                Pulse(text, t);
            }
            yield return null;
        }
        while (t > 0)
        {
            t -= 2 * Time.deltaTime;
            if (text is not null) Pulse(text, t);
            yield return null;
        }
        // The falling loop can end below zero, so the text is set once more to its exact resting
        // colour and size.
        if (text is not null) Pulse(text, 0);
    }

    private void Pulse(Text text, float t)
    {
        text.color = Color.Lerp(_color[0], _color[1], t);
        // The size is cut to a whole number: with the default sizes, t = 0.5 gives 16 and t = 0.3
        // gives 15.2, shown as 15.
        text.fontSize = (int)Mathf.Lerp(Fsize[0], Fsize[1], t);
    }
}

/// <summary>The weight marks along the DNA bar; the bar turns gold when the fish's DNA is at its ceiling.</summary>
public sealed class ExpScaleMag : Component
{
    private static readonly WorldLocal<ExpScaleMag?> _instance = new();
    public static ExpScaleMag? instance { get => _instance.Value; set => _instance.Value = value; }

    public Text[] scales = [];
    public Color[] _maxc = [new Color(0.72f, 0.5f, 1f), new Color(1f, 0.84f, 0.32f)];
    public Image? expmax;
    private bool _enabledOnce;
    /// <summary>
    /// Starts at -1 so that the first cap, even one of zero, counts as a change and gets its labels
    /// written.
    /// </summary>
    private int _shownCap = -1;

    protected override void OnEnable()
    {
        instance = this;
        if (_enabledOnce) return;
        _enabledOnce = true;
        StartRoutine(RefreshLater());
        // Painted only on the first enabling, so a bar that MaxLevel has turned gold stays gold
        // when the object is switched off and on.
        if (expmax is not null) expmax.color = _maxc[0];
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    private IEnumerator RefreshLater()
    {
        yield return new WaitSeconds(1);
        Refresh();
    }

    public void Refresh()
    {
        var fish = PlayerControl.localInstance;
        // Leaves _shownCap untouched when there is no fish or no label yet, so a later call can
        // still fill the marks in.
        if (fish is null || scales.Length == 0) return;
        int cap = fish.MaxDNA;
        if (cap == _shownCap) return;
        _shownCap = cap;
        // The loop below reads one label for each scale slot, so WeightMarks has to return at
        // least that many; empty slots are skipped.
        var labels = HudRules.WeightMarks(cap, scales.Length);
        for (int i = 0; i < scales.Length; i++) if (scales[i] is { } t) t.text = labels[i];
    }

    public void MaxLevel()
    {
        if (expmax is not null) expmax.color = _maxc[1];
    }
}

/// <summary>
/// A DNA marker on the HUD canvas: it pops up where the food was eaten, spinning as it grows, then flies into the
/// DNA bar and is gone. Positions are in the canvas's units from its bottom-left corner.
/// </summary>
public sealed class NumDisplay : Component
{
    public const string Template = "DnaMarker";
    public Vector2 endPos;
    /// <summary>How far the marker rises before it flies, in canvas units.</summary>
    public float rise = 40;
    private RectTransform? _rect;
    private bool _enabledOnce;

    protected override void Awake() => _rect = GetComponent<RectTransform>();

    protected override void OnEnable()
    {
        if (_enabledOnce) return;
        _enabledOnce = true;
        StartRoutine(Active());
    }

    private IEnumerator Active()
    {
        if (_rect is null) yield break;
        var s = _rect.sizeDelta;
        var p = _rect.anchoredPosition;
        var q = p + new Vector2(0, rise);
        // The target is read once, at the start of the animation. Without a PlayerDataUI the
        // marker flies to the endPos it was given.
        endPos = PlayerDataUI.instance?.GetDNAPos() ?? endPos;
        float t = 0, angle = 0;
        while (t < 1)
        {
            // Growing takes about two thirds of a second. Capping t at 1 makes the marker finish
            // exactly at its full size and height.
            t = Math.Min(1, t + 1.5f * Time.fixedDeltaTime);
            _rect.anchoredPosition = Vector2.Lerp(p, q, t);
            _rect.sizeDelta = Vector2.Lerp(0.1f * s, s, t);
            // The spin speeds up with t, from rest to 720 degrees per second, and turns the marker
            // by about 240 degrees in all.
            angle += Mathf.Lerp(0, 180, t) * Time.fixedDeltaTime * 4;
            transform.localEulerAngles = new Vector3(0, 0, angle);
            yield return WaitFixedStep.Instance;
        }
        t = 0;
        while (t < 1)
        {
            t = Math.Min(1, t + 2 * Time.fixedDeltaTime);
            // Squaring t makes the flight start slowly and end fast: halfway through its half
            // second, the marker has covered a quarter of the distance.
            _rect.anchoredPosition = Vector2.Lerp(q, endPos, t * t);
            _rect.sizeDelta = Vector2.Lerp(s, 0.5f * s, t);
            yield return WaitFixedStep.Instance;
        }
        Destroy(gameObject);
    }

    /// <summary>The marker's template: a glowing drop on the HUD canvas.</summary>
    public static GameObject Build(World world)
    {
        var go = world.CreateObject(Template);
        var rt = go.AddComponent<RectTransform>();
        // Anchoring to the bottom-left corner makes anchoredPosition count from there, as the
        // coordinates set in Spawn expect.
        rt.anchorMin = rt.anchorMax = Vector2.Zero;
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = new Vector2(30, 30);
        var img = go.AddComponent<Image>();
        img.sprite = HudArt.DnaMarker;
        img.raycastTarget = false;
        go.AddComponent<NumDisplay>();
        return go;
    }

    /// <summary>A marker from a world point, on the HUD canvas, if the match has one.</summary>
    public static void Spawn(Vector3 worldPoint)
    {
        var canvas = CanvasData.instance;
        var world = World.Current;
        // A marker is only decoration, so a missing canvas, world, template or camera ends the
        // call quietly.
        if (canvas is null || world is null || !world.Templates.Contains(Template)) return;
        var cam = Camera.main;
        if (cam is null) return;
        var screen = cam.WorldToScreenPoint(worldPoint);
        var go = Instantiate(Template, canvas.transform);
        // Screen pixels are divided by the canvas scale to get canvas units: pixel 960 at scale 2
        // becomes 480.
        if (go.GetComponent<RectTransform>() is { } rt) rt.anchoredPosition = new Vector2(screen.X, screen.Y) / canvas.UIScale;
    }
}
