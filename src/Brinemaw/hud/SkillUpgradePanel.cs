/*
 * Runs the skill side of the HUD by copying the local fish's points into the buttons and sending
 * purchases back to the fish. Build creates the object tree and wires the references, Awake
 * publishes the instance the buttons call, and Start places the cursor. UIRefresh hands the fish's
 * points to each button, which decides for itself whether it can be bought. A purchase starts in
 * the button's LevelUp, which raises its own level and then calls SkillPointPayment to charge the
 * fish and apply the levels. LateUpdate restacks the rows, whose heights change as they expand.
 */
using System.Numerics;
using Brinemaw.Engine;
using Brinemaw.Engine.Input;
using Brinemaw.Engine.UI;
using Brinemaw.Fish;
using Brinemaw.Net;
using Brinemaw.Profile;

namespace Brinemaw.Hud;

/// <summary>
/// The match screen's HUD of the local fish. This part is the skill upgrade panel: six skill buttons with a
/// keyboard and gamepad cursor, the skill point counter, the level-up button and the automatic upgrade.
/// </summary>
public sealed partial class PlayerDataUI : Component
{
    private static readonly WorldLocal<PlayerDataUI?> _instance = new();
    public static PlayerDataUI? instance { get => _instance.Value; private set => _instance.Value = value; }

    public skill_up_button[] SButtons = [];
    /// <summary>
    /// The cursor is held twice, as this reference and as skillButtonSelection. LevelUp and the
    /// highlight use the reference, while left and right steps count from the index, so a change to
    /// one needs the matching change to the other.
    /// </summary>
    public skill_up_button? selectedButton;
    public int skillButtonSelection;
    public Text? SkillPoint;
    public Button? LevelUpButton;
    public bool skillUpActive;
    public float previousSelectAxisPos;

    private Text? _caption;
    /// <summary>
    /// Starts at a value no normal point count has, so the first refresh writes the text. After
    /// that the text is rebuilt when the count changes.
    /// </summary>
    private int _shownPoints = int.MinValue;

    /// <summary>Set by the emote list while it is open: the selection axis then belongs to it.</summary>
    public bool emoteListOpen;

    /// <summary>Raised when the boost runs dry; the gauge shows its cool-down.</summary>
    public event Action? SkillCooldownStarted;

    /// <summary>
    /// Position i buys SButtons[i], so this order has to match the skill order and the key badges,
    /// which show index + 1.
    /// </summary>
    private static readonly KeyCode[] NumberKeys = [KeyCode.Alpha1, KeyCode.Alpha2, KeyCode.Alpha3, KeyCode.Alpha4, KeyCode.Alpha5, KeyCode.Alpha6];

    /// <summary>
    /// Without a GameManager this is false, which leaves buying to the player.
    /// </summary>
    private static bool AutoSkill => GameManager.instance?.AutoSkill ?? false;

    protected override void Awake()
    {
        instance = this;
        // Buttons assigned beforehand are kept. Otherwise the order of the children found becomes
        // the skill order that the level arrays, number keys and stacking rely on.
        if (SButtons.Length == 0) SButtons = GetComponentsInChildren<skill_up_button>(true);
        LevelUpButton?.onClick.AddListener(OnClickLvUp);
    }

    protected override void Start()
    {
        if (SButtons.Length > 0)
        {
            // Math.Clamp throws when its maximum is below its minimum, as 0 and -1 would be with
            // no buttons, hence the length check around it.
            skillButtonSelection = Math.Clamp(skillButtonSelection, 0, SButtons.Length - 1);
            selectedButton = SButtons[skillButtonSelection];
        }
        UIRefresh();
    }

    protected override void OnDestroy()
    {
        // Another panel may have taken over the instance in its own Awake, and clearing it
        // unconditionally would drop that one.
        if (instance == this) instance = null;
    }

    /// <summary>The six buttons' levels, in skill order.</summary>
    public int[] ButtonLevels()
    {
        // The array is SkillCount long whatever the number of buttons, and skills without a button
        // stay at 0.
        var lv = new int[FishRules.SkillCount];
        for (int i = 0; i < lv.Length && i < SButtons.Length; i++) lv[i] = SButtons[i].Level;
        return lv;
    }

    /// <summary>
    /// Copies levels by position and ignores whatever runs past the shorter array. It sets the
    /// numbers alone: the labels, price and height follow at the next UIRefresh, and the fish is
    /// not told.
    /// </summary>
    public void SetButtonLevels(int[] lvs)
    {
        for (int i = 0; i < lvs.Length && i < SButtons.Length; i++) SButtons[i].Level = lvs[i];
    }

    /// <summary>Refreshes what the HUD shows of the local fish; the skill part re-evaluates every button.</summary>
    public void UIRefresh()
    {
        var fish = PlayerControl.localInstance;
        if (fish is null) return;
        RefreshUI();
        if (SkillPoint is not null && _shownPoints != fish.fishSize)
        {
            _shownPoints = fish.fishSize;
            SkillPoint.text = fish.fishSize.ToString();
        }
        // Each button compares the points with its own level + 1. With 3 points, levels 0 to 2 can
        // be bought and level 3, whose next step costs 4, cannot.
        foreach (var b in SButtons) b.SkillLvUp(fish.fishSize);
        // The MaxDNA > 0 test matters before the cap is known: with both values at 0, 0 >= 0 would
        // light the button.
        LvUpButton(!fish.isDead && fish.CurrentDNA >= fish.MaxDNA && fish.MaxDNA > 0);
        if (AutoSkill) AutoSkillUpGrade();
    }

    /// <summary>Starts the boost gauge's cool-down look.</summary>
    public void skillCDeffct() => SkillCDStart();

    /// <summary>Applies six skill levels to the local player fish.</summary>
    public void PlayerSkillUpData(int[] lvs) => PlayerControl.localInstance?.SkillUpData(lvs);

    /// <summary>Pays for a purchase and applies the buttons' levels; nothing happens when the points fall short.</summary>
    public void SkillPointPayment(int price)
    {
        var fish = PlayerControl.localInstance;
        // The price is the level just reached, since the button raises its level before calling
        // here: going from 2 to 3 costs 3.
        if (fish is null || fish.GetSkillPoint < price) return;
        fish.TakeSkillPoint(price);
        // ButtonLevels already contains the raised level at this point, so the fish receives the
        // complete new set rather than a difference.
        PlayerSkillUpData(ButtonLevels());
    }

    /// <summary>Spends the points on the lowest skill first (the first in order on a tie).</summary>
    public void AutoSkillUpGrade()
    {
        // Guards against re-entry. Each purchase below changes the fish, and if that leads back to
        // UIRefresh, the nested call ends here instead of spending the same points a second time.
        if (skillUpActive) return;
        skillUpActive = true;
        try
        {
            var fish = PlayerControl.localInstance;
            if (fish is null || SButtons.Length == 0) return;
            // A local running count, lowered by each price below, decides when the loop ends. With
            // 7 points and six skills at 0, six purchases at 1 point leave 1, the next price is 2,
            // and the loop stops with every skill at 1.
            int points = fish.GetSkillPoint;
            while (true)
            {
                var lowest = SButtons[0];
                // The strict comparison keeps the earlier button on a tie.
                foreach (var b in SButtons) if (b.Level < lowest.Level) lowest = b;
                int price = lowest.Level + 1;
                if (points < price) break;
                // the button buys only when it knows the points cover it
                lowest.SkillLvUp(points);
                // Goes through the same path as a manual purchase, so SkillPointPayment charges
                // the fish. The price is at least 1 for levels from 0 up, so the count falls with
                // each pass and the loop ends.
                lowest.LevelUp();
                points -= price;
            }
        }
        finally { skillUpActive = false; }
    }

    public void SelectButton(int index)
    {
        if (SButtons.Length == 0) return;
        // Wraps at both ends. C# keeps the sign of the remainder, so with six buttons -1 % 6 is
        // -1, and adding 6 before the second remainder gives 5; index 6 gives 0.
        index = ((index % SButtons.Length) + SButtons.Length) % SButtons.Length;
        SelectButton(SButtons[index], false);
        // The call above passes false and leaves the index alone, so it is stored here.
        skillButtonSelection = index;
    }

    /// <summary>
    /// Pass true when the caller has a button but no index, as the pointer hover does, so the next
    /// left or right step starts from that button. A button outside SButtons becomes selected while
    /// the index stays where it was.
    /// </summary>
    public void SelectButton(skill_up_button buttonToSelect, bool refreshIndex)
    {
        selectedButton = buttonToSelect;
        if (!refreshIndex) return;
        int index = Array.IndexOf(SButtons, buttonToSelect);
        if (index < 0) return;
        skillButtonSelection = index;
        Debug.Log("能力アップグレード選択：インデクス「" + index + "」へ跳びました。");
    }

    /// <summary>
    /// The cursor moves even when nothing is bought, because LevelUp returns early for a button
    /// that is not affordable.
    /// </summary>
    public void SelectAndPressButton(int index)
    {
        SelectButton(index);
        selectedButton?.LevelUp();
    }

    public void SelectAndPressButton(skill_up_button buttonToSelect, bool refreshIndex)
    {
        SelectButton(buttonToSelect, refreshIndex);
        buttonToSelect.LevelUp();
    }

    protected override void Update()
    {
        float axis = Input.GetAxis("SkillSelect");
        // Clearing the stored position too means the list's own axis movement leaves no trace
        // here. The two joystick buttons below are read separately and still move the cursor.
        if (emoteListOpen) { axis = 0; previousSelectAxisPos = 0; }
        // A step fires on the frame the axis enters a side, not while it is held. Readings of 0,
        // -0.4, -1, 0 give one step left, on the second; a direct swing from 1 to -1 also counts
        // as one.
        bool left = Input.GetKeyDown(KeyCode.JoystickButton4) || (previousSelectAxisPos >= 0 && axis < 0);
        bool right = Input.GetKeyDown(KeyCode.JoystickButton5) || (previousSelectAxisPos <= 0 && axis > 0);
        if (left) SelectButton(skillButtonSelection - 1);
        if (right) SelectButton(skillButtonSelection + 1);
        if (!AutoSkill)
        {
            // Read after the cursor has moved, so a step and a press in the same frame buy the
            // newly selected skill. In automatic mode the cursor still moves but these keys buy
            // nothing.
            if (Input.GetKeyDown(KeyCode.JoystickButton3)) selectedButton?.LevelUp();
            for (int i = 0; i < NumberKeys.Length && i < SButtons.Length; i++)
                if (Input.GetKeyDown(NumberKeys[i])) SelectAndPressButton(i);
        }
        previousSelectAxisPos = axis;
    }

    /// <summary>Spends the DNA cap to grow a level; refused for a dead fish or while the DNA falls short.</summary>
    public void OnClickLvUp()
    {
        var fish = PlayerControl.localInstance;
        if (fish is null) return;
        if (fish.isDead)
        {
            Debug.LogWarning("LOOKS LIKE " + fish.NickName.ToUpperInvariant() + " IS DEAD AND CANNOT LEVEL UP!");
            return;
        }
        // Checked again here because the button's clickable state dates from the last UIRefresh
        // and the fish may have changed since.
        if (fish.CurrentDNA < fish.MaxDNA)
        {
            Debug.LogWarning("NOT ENOUGH DNA TO LEVEL UP! " + fish.NickName + " only have " + fish.CurrentDNA + " DNA out of the required " + fish.MaxDNA + ".");
            return;
        }
        // Takes off the cap that was just checked, before LevelUp can alter it, and keeps the
        // surplus: 130 DNA against a cap of 100 goes into LevelUp as 30.
        fish.CurrentDNA -= fish.MaxDNA;
        fish.LevelUp();
        // Skills start again from 0 with each growth level. Reset collapses the rows, and the next
        // UIRefresh works out what can be bought.
        foreach (var b in SButtons) b.Reset();
    }

    /// <summary>White and clickable with its glow, or black and idle.</summary>
    public void LvUpButton(bool flag)
    {
        if (LevelUpButton is null) return;
        LevelUpButton.interactable = flag;
        if (LevelUpButton.targetGraphic is { } g) g.color = flag ? Color.white : Color.black;
        // A panel whose glow field was not filled by Build is still served, through its child
        // named "EF".
        var glow = _lvUpGlow?.gameObject ?? LevelUpButton.transform.Find("EF")?.gameObject;
        if (glow is not null && glow.activeSelf != flag) glow.SetActive(flag);
    }

    /// <summary>The death menu's respawn: revives the local fish everywhere, then the skills start again from 0.</summary>
    public void PlayerRespawn()
    {
        var fish = PlayerControl.localInstance;
        // Without a network view the respawn runs locally. With no local fish nothing is revived,
        // yet the buttons below are still reset.
        if (fish?.networkView is { } nv) nv.RPC(nameof(PlayerControl.Respawn), RpcTarget.All);
        else fish?.Respawn();
        foreach (var b in SButtons) b.Reset();
    }

    // ------------------------------------------------------------------ layout

    const float Width = 214, Gap = 4, HeaderHeight = 34;
    const int PipCount = 10;
    private Text? _lvUpLabel;
    private Image? _lvUpGlow;

    /// <summary>Builds the panel under a canvas: the skill column at the bottom left, the points and the level-up button above it.</summary>
    public static PlayerDataUI Build(Transform canvas) => Build(canvas.gameObject.world, canvas);

    /// <summary>The panel as a template: the scene puts it under its HUD canvas.</summary>
    public const string TemplateName = "SkillUpgradePanel";

    public static PlayerDataUI Build(World world, Transform? canvas)
    {
        // Awake hooks the click through LevelUpButton, so that field must be set by the time Awake
        // runs. This scope stays open until the method returns, past the assignments at the end.
        using var _ = world.Building();
        var root = world.CreateObject(TemplateName);
        if (canvas is not null) root.transform.SetParent(canvas, false);
        var rt = root.AddComponent<RectTransform>();
        rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(0, 0);
        rt.anchoredPosition = new Vector2(14, 14);
        // Room for six expanded rows and the header: 6 * (60 + 4) + 34 = 418.
        rt.sizeDelta = new Vector2(Width, 6 * (skill_up_button.ExpandedHeight + Gap) + HeaderHeight);

        var column = world.CreateObject("Skills");
        column.transform.SetParent(root.transform, false);
        var crt = column.AddComponent<RectTransform>();
        // The column fills the root exactly. LateUpdate relies on this: it uses one running height
        // for the rows, which sit in the column, and for the well and level-up button, which sit
        // in the root.
        crt.anchorMin = new Vector2(0, 0);
        crt.anchorMax = new Vector2(1, 1);
        crt.pivot = Vector2.Zero;
        crt.sizeDelta = Vector2.Zero;

        var buttons = new skill_up_button[FishRules.SkillCount];
        for (int i = 0; i < buttons.Length; i++) buttons[i] = SkillButton(column.transform, i);

        // the unspent points: a gold number in a dark well, "SP" after it
        var well = Box(root.transform, "SkillPointWell", HudArt.Frame, new Color(0.01f, 0.06f, 0.12f, 1f), new Vector2(0, 0), new Vector2(0, 0), new Vector2(96, HeaderHeight));
        well.AddComponent<HudPanelArea>();
        var points = Label(well.transform, "SkillPoint", "0", 24, HudArt.Gold, new Vector2(0, 0.5f), new Vector2(52, HeaderHeight), TextAnchor.MiddleRight);
        points.rectTransform.anchoredPosition = new Vector2(4, 1);
        points.fontStyle = FontStyle.Bold;
        points.outlineColor = new Color(0.2f, 0.1f, 0, 0.85f);
        points.outlineWidth = 1.5f;
        var caption = Label(well.transform, "SkillPointCaption", "SP", 14, HudArt.Soft, new Vector2(0, 0.5f), new Vector2(34, HeaderHeight), TextAnchor.MiddleLeft);
        caption.rectTransform.anchoredPosition = new Vector2(60, 0);
        caption.fontStyle = FontStyle.Bold;

        var lvGo = world.CreateObject("LevelUpButton");
        lvGo.transform.SetParent(root.transform, false);
        var lrt = lvGo.AddComponent<RectTransform>();
        lrt.anchorMin = lrt.anchorMax = new Vector2(0, 0);
        lrt.pivot = new Vector2(0, 0);
        // The well is 96 wide, so 102 leaves a gap of 6, and a width of 214 - 102 = 112 ends flush
        // with the rows. The y of 0 is replaced in LateUpdate.
        lrt.anchoredPosition = new Vector2(102, 0);
        lrt.sizeDelta = new Vector2(Width - 102, HeaderHeight);
        // the halo sits behind the face, so it is made first
        var glow = world.CreateObject("EF");
        glow.transform.SetParent(lvGo.transform, false);
        var grt = glow.AddComponent<RectTransform>();
        grt.anchorMin = Vector2.Zero; grt.anchorMax = Vector2.One; grt.pivot = new Vector2(0.5f, 0.5f);
        // On stretched anchors this is extra size, so the halo reaches 11 past the face at each
        // side and 10 above and below.
        grt.sizeDelta = new Vector2(22, 20);
        var glowImage = glow.AddComponent<Image>();
        glowImage.sprite = HudArt.Glow; glowImage.type = ImageType.Sliced;
        glowImage.color = HudArt.Gold with { a = 0.6f };
        glowImage.raycastTarget = false;
        glow.SetActive(false);
        var face = world.CreateObject("Face");
        face.transform.SetParent(lvGo.transform, false);
        var frt = face.AddComponent<RectTransform>();
        frt.anchorMin = Vector2.Zero; frt.anchorMax = Vector2.One; frt.sizeDelta = Vector2.Zero;
        var lvImage = face.AddComponent<Image>();
        lvImage.sprite = HudArt.Face; lvImage.type = ImageType.Sliced;
        lvImage.color = Color.black;
        lvGo.AddComponent<HudPanelArea>();
        var lvButton = lvGo.AddComponent<Button>();
        // LvUpButton colours whatever this points to, so it has to be the face and not the glow.
        lvButton.targetGraphic = lvImage;
        var lvLabel = Label(lvGo.transform, "Text", "LV UP", 17, HudArt.Gold, new Vector2(0.5f, 0.5f), new Vector2(Width - 102, HeaderHeight), TextAnchor.MiddleCenter);
        lvLabel.fontStyle = FontStyle.Bold;
        lvLabel.outlineColor = null;

        var ui = root.AddComponent<PlayerDataUI>();
        ui.SButtons = buttons;
        ui.SkillPoint = points;
        ui._caption = caption;
        ui.LevelUpButton = lvButton;
        ui._lvUpLabel = lvLabel;
        ui._lvUpGlow = glowImage;
        return ui;
    }

    /// <summary>
    /// Builds one row. The child names "name", "Level", "KeyCode" and "Level_mark" are a contract
    /// with the button's Awake, which finds them by name; a renamed child would no longer be shown,
    /// hidden or updated.
    /// </summary>
    private static skill_up_button SkillButton(Transform parent, int index)
    {
        var world = parent.gameObject.world;
        var go = world.CreateObject("Skill" + (index + 1));
        go.transform.SetParent(parent, false);
        var rt = go.AddComponent<RectTransform>();
        rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(0, 0);
        rt.sizeDelta = new Vector2(Width, skill_up_button.CollapsedHeight);
        go.AddComponent<HudPanelArea>();
        var bg = go.AddComponent<Image>();
        bg.sprite = HudArt.Frame; bg.type = ImageType.Sliced;
        bg.color = Color.black;
        var tint = HudArt.SkillColors[index % HudArt.SkillColors.Length];

        var accent = Box(go.transform, "Accent", HudArt.Outline, Color.clear, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        var art = accent.GetComponent<RectTransform>()!;
        // Box pins both anchors to one corner; moving the far one to the opposite corner makes the
        // outline follow the row as its height changes.
        art.anchorMax = Vector2.One; art.sizeDelta = Vector2.Zero;

        var icon = Box(go.transform, "Icon", HudArt.Icon(index), Color.white, new Vector2(0, 0.5f), new Vector2(6, 0), new Vector2(28, 28));
        icon.GetComponent<RectTransform>()!.pivot = new Vector2(0, 0.5f);

        // The table is used when there is no GameManager or it returns null, so it needs an entry
        // for each skill index.
        string name = HudArt.OneLine(GameManager.instance?.GetTextUI("Skill_Name" + (index + 1)) ?? SkillNames[index]);
        const float textX = 42;

        // expanded: name on top, level under it, key badge and price badge on the right
        var nameText = Label(go.transform, "name", name, 15, HudArt.Ink, new Vector2(0, 1), new Vector2(110, 20), TextAnchor.MiddleLeft);
        nameText.rectTransform.anchoredPosition = new Vector2(textX, -5);
        nameText.fontStyle = FontStyle.Bold;
        nameText.shadowColor = new Color(0, 0, 0, 0.6f);
        var levelText = Label(go.transform, "Level", "Lv.0", 13, tint, new Vector2(0, 1), new Vector2(60, 16), TextAnchor.MiddleLeft);
        levelText.rectTransform.anchoredPosition = new Vector2(textX, -26);
        levelText.fontStyle = FontStyle.Bold;
        var key = Box(go.transform, "KeyCode", HudArt.Pip, new Color(1, 1, 1, 0.16f), new Vector2(1, 1), new Vector2(-8, -7), new Vector2(20, 18));
        var keyText = Label(key.transform, "Text", (index + 1).ToString(), 12, HudArt.Soft, new Vector2(0.5f, 0.5f), new Vector2(20, 18), TextAnchor.MiddleCenter);
        keyText.fontStyle = FontStyle.Bold;

        // Hangs from the bottom right while the key badge hangs from the top right. In a 60 high
        // row the key covers 7 to 25 from the top and the price 29 to 53.
        var price = Box(go.transform, "SkillUpPrice", HudArt.Pip, HudArt.Gold, new Vector2(1, 0), new Vector2(-8, 7), new Vector2(58, 24));
        var priceText = Label(price.transform, "Text", "1", 15, new Color(0.2f, 0.1f, 0f, 1f), new Vector2(0, 0.5f), new Vector2(28, 24), TextAnchor.MiddleRight);
        priceText.rectTransform.anchoredPosition = new Vector2(2, 0);
        priceText.fontStyle = FontStyle.Bold;
        priceText.outlineColor = null;
        var priceUnit = Label(price.transform, "Unit", "SP", 11, new Color(0.35f, 0.2f, 0f, 1f), new Vector2(0, 0.5f), new Vector2(24, 24), TextAnchor.MiddleLeft);
        priceUnit.rectTransform.anchoredPosition = new Vector2(32, 0);
        priceUnit.fontStyle = FontStyle.Bold;
        priceUnit.outlineColor = null;

        // collapsed: the level on the right, the name dimmer on the left
        var mark = world.CreateObject("Level_mark");
        mark.transform.SetParent(go.transform, false);
        var mrt = mark.AddComponent<RectTransform>();
        mrt.anchorMin = Vector2.Zero; mrt.anchorMax = Vector2.One; mrt.sizeDelta = Vector2.Zero;
        // Level_mark has no Text of its own, so the button's Awake searches its children for one.
        // This label comes before SkillName in child order; swapping them could put the level into
        // the name's label.
        var markText = Label(mark.transform, "Text", "Lv.0", 13, tint, new Vector2(1, 0.5f), new Vector2(50, 20), TextAnchor.MiddleRight);
        markText.rectTransform.anchoredPosition = new Vector2(-10, 0);
        markText.fontStyle = FontStyle.Bold;
        var markName = Label(mark.transform, "SkillName", name, 13, HudArt.Ink, new Vector2(0, 1), new Vector2(120, 18), TextAnchor.MiddleLeft);
        // In a 35 high row the name covers 3 to 21 from the top and the pips 23 to 29, so both
        // fit.
        markName.rectTransform.anchoredPosition = new Vector2(textX, -3);

        // level pips along the bottom, in the skill's colour
        var pips = new Image[PipCount];
        for (int p = 0; p < PipCount; p++)
        {
            // The pips stay visible in both states. The tenth ends at 42 + 90 + 8 = 140, short of
            // the price badge, which begins at 214 - 8 - 58 = 148.
            pips[p] = Box(go.transform, "Pip" + (p + 1), HudArt.Pip, new Color(1, 1, 1, 0.16f), new Vector2(0, 0), new Vector2(textX + p * 10, 6), new Vector2(8, 6)).GetComponent<Image>()!;
            pips[p].raycastTarget = false;
        }

        // Added once the children exist, because its Awake looks them up.
        var b = go.AddComponent<skill_up_button>();
        b.buttonImage = bg;
        b.SkillUpPrice = price;
        b.S_UpPriceText = priceText;
        b.accent = accent.GetComponent<Image>();
        b.pips = pips;
        b.pipColor = tint;
        return b;
    }

    private static readonly string[] SkillNames = ["Max Health", "Defence", "Attack", "Top Speed", "Accele-\nration", "Recovery Speed"];

    /// <summary>
    /// One vector serves as both anchors and the pivot, so pos is the offset between matching
    /// corners: anchor (1, 1) with (-8, -7) puts the box's top right corner 8 left of and 7 below
    /// its parent's.
    /// </summary>
    private static GameObject Box(Transform parent, string name, Sprite sprite, Color color, Vector2 anchor, Vector2 pos, Vector2 size)
    {
        var go = parent.gameObject.world.CreateObject(name);
        go.transform.SetParent(parent, false);
        var rt = go.AddComponent<RectTransform>();
        rt.anchorMin = rt.anchorMax = rt.pivot = anchor;
        rt.anchoredPosition = pos;
        rt.sizeDelta = size;
        var img = go.AddComponent<Image>();
        img.sprite = sprite;
        // Sprites with a border are sliced so their edges keep their shape at any size.
        img.type = sprite.border != Vector4.Zero ? ImageType.Sliced : ImageType.Simple;
        img.color = color;
        img.raycastTarget = false;
        return go;
    }

    /// <summary>
    /// Anchored like Box but without an offset, so callers move the label afterwards. Text may
    /// overflow the box, and the dark outline is a default that callers clear on bright
    /// backgrounds.
    /// </summary>
    private static Text Label(Transform parent, string name, string text, int size, Color color, Vector2 anchor, Vector2 box, TextAnchor align)
    {
        var go = parent.gameObject.world.CreateObject(name);
        go.transform.SetParent(parent, false);
        var rt = go.AddComponent<RectTransform>();
        rt.anchorMin = rt.anchorMax = rt.pivot = anchor;
        rt.sizeDelta = box;
        var t = go.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.color = color;
        t.alignment = align;
        t.horizontalOverflow = HorizontalWrapMode.Overflow;
        t.raycastTarget = false;
        t.outlineColor = new Color(0, 0.03f, 0.08f, 0.75f);
        t.outlineWidth = 1f;
        return t;
    }

    /// <summary>
    /// Dark text for the white face and grey for the black one, matching the colours LvUpButton
    /// sets.
    /// </summary>
    static readonly Color LabelLive = new(0.06f, 0.14f, 0.24f, 1f), LabelIdle = new(0.55f, 0.62f, 0.7f, 1f);

    protected override void LateUpdate()
    {
        // Buttons change height as they expand, so the column (first skill on top) is restacked each frame,
        // with the points and the level-up button riding just above it.
        float y = 0;
        // Runs from the last skill upwards so the first ends on top. With six collapsed rows the
        // positions are 0, 39, 78 and so on to 195, and y ends at 234; each expanded row adds 25.
        for (int i = SButtons.Length - 1; i >= 0; i--)
        {
            // The button fills rect in its Awake; until then it takes up no height.
            if (SButtons[i].rect is not { } r) continue;
            r.anchoredPosition = new Vector2(r.anchoredPosition.X, y);
            y += r.sizeDelta.Y + Gap;
        }
        // Added to the last Gap of 4, this makes the space below the header 6, the same as between
        // the well and the level-up button.
        y += 2;
        if (SkillPoint?.transform.parent?.GetComponent<RectTransform>() is { } well) well.anchoredPosition = new Vector2(well.anchoredPosition.X, y);
        if (LevelUpButton?.GetComponent<RectTransform>() is { } lv) lv.anchoredPosition = new Vector2(lv.anchoredPosition.X, y);

        bool live = LevelUpButton?.interactable ?? false;
        if (_lvUpLabel is not null) _lvUpLabel.color = live ? LabelLive : LabelIdle;
        // The alpha swings between 0.1 and 0.8. Unscaled time keeps it moving when the game's time
        // scale is 0.
        if (_lvUpGlow is not null && live) _lvUpGlow.color = HudArt.Gold with { a = 0.45f + 0.35f * MathF.Sin(Time.unscaledTime * 4f) };
    }
}
