using System.Numerics;
using Brinemaw.Engine;
using Brinemaw.Engine.UI;
using Brinemaw.Profile;

namespace Brinemaw.Hud;

/// <summary>
/// One skill of the upgrade panel. Collapsed it shows only "Lv.n"; expanded (the next level is affordable
/// and upgrades are bought by hand) it shows the name, level, key and price.
/// </summary>
public sealed class skill_up_button : Component, IPointerEnterHandler, IPointerClickHandler
{
    public const float ExpandedHeight = 60;
    public const float CollapsedHeight = 35;

    public int level;
    public bool lvupFlag;
    public int SkillPoint;
    public Image? buttonImage;
    public RectTransform? rect;
    public GameObject? SkillUpPrice;
    public Text? S_UpPriceText;

    /// <summary>Look only: the outline that marks the cursor or an affordable level, and the level pips.</summary>
    public Image? accent;
    public Image[] pips = [];
    public Color pipColor = Color.white;

    private GameObject? _name, _level, _keyCode, _levelMark;
    private Text? _levelText, _levelMarkText;

    public int Level { get => level; set => level = value; }

    protected override void Awake()
    {
        buttonImage ??= GetComponent<Image>();
        _name = transform.Find("name")?.gameObject;
        _level = transform.Find("Level")?.gameObject;
        _keyCode = transform.Find("KeyCode")?.gameObject;
        _levelMark = transform.Find("Level_mark")?.gameObject;
        _levelText = _level?.GetComponent<Text>();
        _levelMarkText = _levelMark?.GetComponent<Text>() ?? _levelMark?.GetComponentInChildren<Text>(true);
        S_UpPriceText ??= SkillUpPrice?.GetComponentInChildren<Text>(true);
        rect = GetComponent<RectTransform>();
        UImodeChange(false);
        lvupFlag = false;
    }

    /// <summary>Shows the points available and whether the next level can be bought.</summary>
    public void SkillLvUp(int skillPoint)
    {
        SkillPoint = skillPoint;
        lvupFlag = skillPoint >= level + 1;
        UImodeChange(lvupFlag && !AutoSkillOn);
    }

    private static bool AutoSkillOn => GameManager.instance?.AutoSkill ?? false;

    /// <summary>Expanded (true) shows name, level, key and price; collapsed shows the level mark only.</summary>
    public void UImodeChange(bool flag)
    {
        if (rect is not null) rect.sizeDelta = new Vector2(rect.sizeDelta.X, flag ? ExpandedHeight : CollapsedHeight);
        _name?.SetActive(flag);
        _level?.SetActive(flag);
        _keyCode?.SetActive(flag);
        SkillUpPrice?.SetActive(flag);
        _levelMark?.SetActive(!flag);
        if (_levelMarkText is not null) _levelMarkText.text = LevelName(level);
        if (S_UpPriceText is not null) S_UpPriceText.text = Number(level + 1);
        if (flag) { if (_levelText is not null) _levelText.text = LevelName(level); }
        else if (buttonImage is not null) buttonImage.color = Color.black;
    }

    // the panel is refreshed every physics step: its texts come from tables, not new strings
    static readonly string[] LevelNames = Enumerable.Range(0, 32).Select(i => "Lv." + i).ToArray();
    static readonly string[] Numbers = Enumerable.Range(0, 33).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();
    static string LevelName(int l) => (uint)l < LevelNames.Length ? LevelNames[l] : "Lv." + l;
    static string Number(int n) => (uint)n < Numbers.Length ? Numbers[n] : n.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Buys the next level when it is affordable.</summary>
    public void LevelUp()
    {
        if (!lvupFlag) return;
        level += 1;
        PlayerDataUI.instance?.SkillPointPayment(level);
        SkillLvUp(SkillPoint);
    }

    public void Reset()
    {
        level = 0;
        UImodeChange(false);
    }

    static readonly Color PipEmpty = new(1, 1, 1, 0.16f);
    public static readonly Color SelectedTint = new(0.14f, 0.22f, 0.34f);
    static readonly Color Cursor = new(0.35f, 0.88f, 1f, 0.95f);
    static readonly Color Buyable = new(1f, 0.84f, 0.32f, 1f);

    protected override void LateUpdate()
    {
        var panel = PlayerDataUI.instance;
        bool selected = panel is not null && panel.selectedButton == this;
        // the cursor's row is a deep blue, not a grey: the frame is translucent, and over a bright sea a grey row
        // came out light cyan under white text
        if (buttonImage is not null) buttonImage.color = selected ? SelectedTint : Color.black;

        bool expanded = SkillUpPrice?.activeSelf ?? false;
        float pulse = 0.5f + 0.5f * MathF.Sin(Time.unscaledTime * 5f);
        if (accent is not null)
            accent.color = selected ? Cursor : expanded ? Buyable with { a = 0.45f + 0.45f * pulse } : Color.clear;
        for (int i = 0; i < pips.Length; i++)
        {
            // past the last pip the row stays full; the level text carries the number
            pips[i].color = i < level ? pipColor
                : i == level && expanded ? Buyable with { a = 0.35f + 0.5f * pulse }
                : PipEmpty;
        }
    }

    public void OnPointerEnter(PointerEventData e)
    {
        if (lvupFlag) PlayerDataUI.instance?.SelectButton(this, true);
    }

    public void OnPointerClick(PointerEventData e) => LevelUp();
}
