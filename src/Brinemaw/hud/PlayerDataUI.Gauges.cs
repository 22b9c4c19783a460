/*
 * Keeps the local fish's DNA, health, food and energy gauges up to date and animates two warnings.
 * BuildGauges creates the widgets and stores them in nullable fields; RefreshUI then reads the
 * local fish and passes its numbers to the Set methods, which can also be called one at a time.
 * Fills are written on each call, but a text is rewritten only when the value last shown has
 * changed. SetHP also flips the danger state and starts a pulse coroutine that polls this state,
 * while SkillCDStart runs a separate flash on the energy bar's back.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Brinemaw.Engine;
using Brinemaw.Engine.UI;
using Brinemaw.Fish;

namespace Brinemaw.Hud;

/// <summary>The gauges of the local fish: DNA, health with the danger pulse, food, energy with its cool-down flash.</summary>
public sealed partial class PlayerDataUI
{
    /// <summary>
    /// The widgets stay null until BuildGauges fills them in. The setters skip a missing one, so
    /// calling them before the layout exists does no harm.
    /// </summary>
    public Image? FoodGaugebar;
    public Text? FoodText;
    public Image? DNAbar;
    public Text? DNAText;
    public Image? HPbar;
    public Text? HPtext;
    public Image? Energybar;
    public Image? EnerBack;
    public Image? Danger;
    /// <summary>
    /// Written by SetHP and read by the OnDangers coroutine, which uses it as its signal to stop.
    /// </summary>
    public bool isDangers;

    public static readonly Color EnergyBackIdle = new(0.84f, 0.84f, 0.84f), EnergyBackFlash = new(1f, 0.5f, 0.5f);
    /// <summary>
    /// Only the alpha differs, so the pulse changes how strongly the overlay shows and not its
    /// tint.
    /// </summary>
    static readonly Color DangerLow = new(1, 1, 1, 0.2f), DangerHigh = new(1, 1, 1, 0.8f);

    // what is shown, so an unchanged value writes no new text
    private int _shownHp = int.MinValue, _shownDna = int.MinValue, _shownCap = int.MinValue;
    /// <summary>
    /// NaN equals nothing, itself included, so the first food value is written whatever it is.
    /// </summary>
    private float _shownFood = float.NaN;

    /// <summary>Refreshes the gauges and the skill panel if the HUD exists.</summary>
    public static void UIRefreshAll() => instance?.UIRefresh();

    /// <summary>Every gauge from the local fish; nothing happens without one.</summary>
    public void RefreshUI()
    {
        var fish = PlayerControl.localInstance;
        if (fish is null) return;
        SetDNA();
        SetHP(fish.CurrentHealth, fish.MaxHealth);
        SetFood(fish.GetPercentFood());
        SetEnergy(fish.GetPercentEnergy());
    }

    /// <summary>
    /// Fetches the local fish itself, so it can be called without RefreshUI; on its own it logs a
    /// warning when there is no fish.
    /// </summary>
    public void SetDNA()
    {
        var fish = PlayerControl.localInstance;
        if (fish is null)
        {
            Debug.LogWarning("プレイヤーがいません！");
            return;
        }
        if (DNAbar is not null) DNAbar.fillAmount = HudRules.DnaFill(fish.CurrentDNA, fish.MaxDNA);
        // The text holds both amount and cap, so a change in either one rewrites it. Nothing is
        // remembered while the text is missing, so the first call after it appears still writes.
        if (DNAText is not null && (_shownDna != fish.CurrentDNA || _shownCap != fish.MaxDNA))
        {
            _shownDna = fish.CurrentDNA;
            _shownCap = fish.MaxDNA;
            DNAText.text = "DNA " + fish.CurrentDNA.ToString(CultureInfo.InvariantCulture) + " / " + fish.MaxDNA.ToString(CultureInfo.InvariantCulture);
        }
    }

    public void SetHP(int currHP, int maxHP)
    {
        // a fish whose stats are not set yet has no health to be in danger with
        if (maxHP <= 0) return;
        // The cast keeps this from being integer division: 30 of 120 gives 0.25, not 0.
        float fill = (float)currHP / maxHP;
        if (HPbar is not null) HPbar.fillAmount = fill;
        if (HPtext is not null && _shownHp != currHP)
        {
            _shownHp = currHP;
            HPtext.text = currHP.ToString(CultureInfo.InvariantCulture);
        }
        // The rule is given the present state as well as the fill, so its answer can depend on
        // whether danger is already on.
        switch (HudRules.DangerAfter(fill, isDangers))
        {
            case true:
                // Must be set before the routine starts: OnDangers hides the overlay and ends at
                // once if it finds the flag off.
                isDangers = true;
                StartRoutineAfresh(nameof(OnDangers), OnDangers());
                if (HPbar is not null) HPbar.color = HudRules.HealthRed;
                break;
            case false:
                isDangers = false;
                if (HPbar is not null) HPbar.color = HudRules.HealthGreen;
                break;
        }
    }

    /// <summary>The full-screen danger overlay pulses for as long as the health stays low.</summary>
    private IEnumerator OnDangers()
    {
        if (Danger is null) yield break;
        Danger.gameObject.SetActive(true);
        // The overlay covers the whole canvas, so it must not catch clicks meant for the controls.
        Danger.raycastTarget = false;
        if (!isDangers)
        {
            Danger.gameObject.SetActive(false);
            yield break;
        }
        while (true)
        {
            // t climbs by 2 a second and then falls at the same rate, so one pulse lasts about a
            // second whatever the frame rate.
            float t = 0;
            while (t < 1)
            {
                t += 2 * Time.deltaTime;
                Danger.color = Color.Lerp(DangerLow, DangerHigh, t);
                yield return null;
            }
            while (t > 0)
            {
                t -= 2 * Time.deltaTime;
                Danger.color = Color.Lerp(DangerLow, DangerHigh, t);
                yield return null;
            }
            yield return null;
            // The flag is tested only after a full pulse, so the overlay leaves at its faintest
            // and can linger for about a second after health recovers.
            if (!isDangers) break;
        }
        Danger.gameObject.SetActive(false);
    }

    public void SetFood(float percentFood)
    {
        if (FoodGaugebar is not null) FoodGaugebar.fillAmount = percentFood;
        // Written as a negated equality so that the initial NaN counts as different.
        if (FoodText is not null && !(_shownFood == percentFood))
        {
            _shownFood = percentFood;
            FoodText.text = HudRules.FoodText(percentFood);
        }
    }

    /// <summary>
    /// maxfood must not be zero: this is a float division, which would yield NaN or infinity
    /// instead of throwing.
    /// </summary>
    public void SetFood(int food, int maxfood) => SetFood((float)food / maxfood);

    public void SetEnergy(float percent)
    {
        if (Energybar is not null) Energybar.fillAmount = percent;
    }

    public void SetEnergy(float currE, float maxE) => SetEnergy(currE / maxE);

    /// <summary>The DNA bar's centre in the HUD canvas's units, from its bottom-left corner.</summary>
    public Vector2 GetDNAPos()
    {
        // Measures the bar's parent, not the fill image; without a bar or a parent rectangle the
        // result is zero.
        if (DNAbar?.transform.parent?.GetComponent<RectTransform>() is not { } bar) return Vector2.Zero;
        var r = bar.screenRect;
        float scale = GetComponentInParent<Canvas>()?.scaleFactor ?? 1;
        // Dividing by the canvas scale turns screen units into canvas units: a centre at (960, 60)
        // with scale 1.5 becomes (640, 40). A scale of zero or less counts as 1.
        return new Vector2(r.center.X, r.center.Y) / (scale > 0 ? scale : 1);
    }

    /// <summary>The boost ran dry: the energy bar's back flashes three times.</summary>
    public void SkillCDStart() => StartRoutineAfresh("skillCDeffct", SkillCooldownFlash());

    private IEnumerator SkillCooldownFlash()
    {
        // Raised before any colour changes, so listeners hear of the cool-down even when there is
        // no EnerBack to flash.
        SkillCooldownStarted?.Invoke();
        for (int i = 0; i < 3; i++)
        {
            // Rises at 3 a second and falls at 5, so a flash takes a little over half a second and
            // all three about 1.6 seconds.
            float t = 0;
            while (t < 1)
            {
                t += 3 * Time.fixedDeltaTime;
                if (EnerBack is not null) EnerBack.color = Color.Lerp(EnergyBackIdle, EnergyBackFlash, t);
                yield return WaitFixedStep.Instance;
            }
            while (t > 0)
            {
                t -= 5 * Time.fixedDeltaTime;
                if (EnerBack is not null) EnerBack.color = Color.Lerp(EnergyBackIdle, EnergyBackFlash, t);
                yield return WaitFixedStep.Instance;
            }
        }
        // The last step leaves t at or below zero, not exactly on it, so the resting colour is set
        // outright.
        if (EnerBack is not null) EnerBack.color = EnergyBackIdle;
    }

    // ------------------------------------------------------------------ layout

    public const float VitalsWidth = 300, VitalsHeight = 112, DnaBarWidth = 560;

    /// <summary>
    /// The gauges on the HUD canvas: health, food and energy at the top left, the DNA bar with its weight marks at
    /// the bottom centre (clear of the skill column), the danger overlay over everything.
    /// </summary>
    public void BuildGauges(Transform canvas)
    {
        var danger = HudKit.Rect(canvas, "Danger", Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0.5f));
        // With the lower anchor at (0, 0), the upper at (1, 1) and no size of its own, the
        // rectangle stretches over the whole canvas.
        danger.anchorMax = Vector2.One;
        Danger = HudKit.Picture(danger, HudArt.DangerVignette, DangerLow);
        // the overlay goes to the back of the canvas: every gauge reads over it
        danger.transform.SetSiblingIndex(0);
        // Starts hidden; OnDangers turns it on and off.
        danger.gameObject.SetActive(false);

        var vitals = HudKit.Rect(canvas, "Vitals", new Vector2(0, 1), new Vector2(14, -14), new Vector2(VitalsWidth, VitalsHeight));
        HudKit.Panel(vitals);
        vitals.gameObject.AddComponent<HudPanelArea>();
        Row(vitals, "Health", "health", 0, new Color(0.27f, 1f, 0f), out var hp, out _);
        HPbar = hp;
        HPtext = HudKit.Label(hp.transform.parent!, "HPText", "0", 17, HudArt.Ink, new Vector2(0.5f, 0.5f), new Vector2(0, 1), new Vector2(120, 24), TextAnchor.MiddleCenter);
        Row(vitals, "Food", "food", 1, new Color(1f, 0.62f, 0.2f), out var food, out _);
        FoodGaugebar = food;
        FoodText = HudKit.Label(food.transform.parent!, "FoodText", "0%", 15, HudArt.Ink, new Vector2(0.5f, 0.5f), new Vector2(0, 1), new Vector2(120, 22), TextAnchor.MiddleCenter);
        Row(vitals, "Energy", "energy", 2, new Color(0.25f, 0.8f, 1f), out var energy, out var energyWell);
        Energybar = energy;
        var back = HudKit.Fill(energyWell.transform, "EnerBack", -3);
        // First among the well's children, so it is drawn behind the fill and the text.
        back.transform.SetSiblingIndex(0);
        EnerBack = HudKit.Picture(back, HudArt.Outline, EnergyBackIdle);
        // the flash's colours are the outline's own; its alpha keeps the resting rim quiet
        back.gameObject.AddComponent<CanvasGroup>().alpha = 0.55f;

        var dna = HudKit.Rect(canvas, "DNA", new Vector2(0.5f, 0), new Vector2(0, 14), new Vector2(DnaBarWidth + 56, 64), new Vector2(0.5f, 0));
        HudKit.Panel(dna);
        dna.gameObject.AddComponent<HudPanelArea>();
        HudKit.Icon(dna.transform, "Icon", HudArt.GaugeIcon("dna"), new Vector2(0, 0), new Vector2(28, 22), 34);
        DNAbar = HudKit.Bar(dna.transform, "DNABar", new Vector2(0, 0), new Vector2(48, 8), new Vector2(DnaBarWidth, 26), new Color(0.72f, 0.5f, 1f), out _);
        DNAText = HudKit.Label(DNAbar.transform.parent!, "DNAText", "DNA", 14, HudArt.Ink, new Vector2(0.5f, 0.5f), new Vector2(0, 1), new Vector2(200, 22), TextAnchor.MiddleCenter);

        // Shares the DNA bar's left offset of 48 and its width, which is what lines the ticks up
        // with the fill; change them together.
        var marksGo = HudKit.Rect(dna.transform, "WeightMarks", new Vector2(0, 0), new Vector2(48, 36), new Vector2(DnaBarWidth, 24));
        var marks = marksGo.gameObject.AddComponent<ExpScaleMag>();
        var labels = new Text[10];
        for (int i = 0; i < labels.Length; i++)
        {
            // Ten equal steps of 56 across the 560 bar, from 56 to 560. Ticks are 2 wide and
            // centred on x - 1, so the last spans 558 to 560 and ends flush with the bar.
            float x = DnaBarWidth * (i + 1) / labels.Length;
            var tick = HudKit.Rect(marksGo.transform, "Tick" + (i + 1), new Vector2(0, 0), new Vector2(x - 1, -4), new Vector2(2, 8), new Vector2(0.5f, 0));
            HudKit.Picture(tick, HudArt.Pip, new Color(1, 1, 1, 0.55f));
            labels[i] = HudKit.Label(marksGo.transform, "Mark" + (i + 1), "", 12, HudArt.Soft, new Vector2(0, 0), new Vector2(x - 1, 4), new Vector2(60, 18), TextAnchor.LowerCenter);
            // The last label hangs leftwards from its tick, since a centred one would stick out
            // past the bar's end.
            labels[i].rectTransform.pivot = new Vector2(i == labels.Length - 1 ? 1 : 0.5f, 0);
            labels[i].alignment = i == labels.Length - 1 ? TextAnchor.LowerRight : TextAnchor.LowerCenter;
        }
        marks.scales = labels;
        marks.expmax = DNAbar;

        // kill counters under the vitals
        var kills = HudKit.Rect(canvas, "Kills", new Vector2(0, 1), new Vector2(14, -14 - VitalsHeight - 6), new Vector2(VitalsWidth, 40));
        var kd = kills.gameObject.AddComponent<KillsDisplay>();
        kd.vegan = KillPill(kills.transform, "Vegan", "vegan", 0);
        kd.meat = KillPill(kills.transform, "Meat", "meat", 1);
    }

    private static void Row(RectTransform panel, string name, string icon, int index, Color color, out Image bar, out Image well)
    {
        // Rows start at -10, -42 and -74. With bars 26 high the last ends at -100, inside the 112
        // panel; y - 13 puts the icon at the bar's middle.
        float y = -10 - index * 32;
        HudKit.Icon(panel.transform, name + "Icon", HudArt.GaugeIcon(icon), new Vector2(0, 1), new Vector2(24, y - 13), 28);
        bar = HudKit.Bar(panel.transform, name + "Bar", new Vector2(0, 1), new Vector2(44, y), new Vector2(VitalsWidth - 56, 26), color, out well);
    }

    private static GameObject KillPill(Transform parent, string name, string icon, int index)
    {
        // A step of 98 is the pill's width of 90 plus a gap of 8.
        var pill = HudKit.Rect(parent, name, new Vector2(0, 1), new Vector2(index * 98, 0), new Vector2(90, 38));
        HudKit.Panel(pill);
        pill.gameObject.AddComponent<HudPanelArea>();
        HudKit.Icon(pill.transform, "Icon", HudArt.GaugeIcon(icon), new Vector2(0, 0.5f), new Vector2(20, 0), 28);
        // The pivot moves to the left edge so that the text starts at 40, beside the icon, instead
        // of being placed by another point.
        HudKit.Label(pill.transform, "Text", "", 14, Color.white, new Vector2(0, 0.5f), new Vector2(40, 0), new Vector2(46, 30), TextAnchor.MiddleLeft).rectTransform.pivot = new Vector2(0, 0.5f);
        return pill.gameObject;
    }
}
