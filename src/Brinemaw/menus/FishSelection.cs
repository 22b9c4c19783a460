/*
 * Runs the fish choice from grid to saved setting. The grid manager numbers its boxes, sets their
 * locks from the profile and presses the box of the saved fish. A press, by code or by mouse,
 * clears the other boxes through the manager and pushes the fish's name, levels and diet into the
 * preview. The preview remembers that fish id until SaveFishID hands it to GameManager. Manager
 * and preview are found through per-world static instances, so a press made before the preview
 * exists only highlights the box.
 */
using System.Numerics;
using Brinemaw.Engine;
using Brinemaw.Engine.UI;
using Brinemaw.Profile;

namespace Brinemaw.Menus;

/// <summary>The fish grid: one box per fish id, in order; rebuilt from the profile every time it is shown.</summary>
public sealed class FishListButton_manager : Component
{
    private static readonly WorldLocal<FishListButton_manager?> _instance = new();
    public static FishListButton_manager? instance { get => _instance.Value; private set => _instance.Value = value; }

    public List<Item_Box> ItemsBox = new();
    public Scrollbar? Scrollbar;

    /// <summary>
    /// Separates the first enable, which must not fill, from later ones, which must.
    /// </summary>
    private bool _started;

    // the first fill waits for the first frame, when the preview beside the grid is ready
    protected override void Start()
    {
        _started = true;
        Fill();
    }

    protected override void OnEnable()
    {
        if (_started) Fill();
    }

    /// <summary>
    /// A box's position in the list becomes its fish id, so the order of the children must match
    /// the keys of FishLock and the clips of the preview.
    /// </summary>
    private void Fill()
    {
        instance = this;
        var gm = GameManager.instance;
        ItemsBox = GetComponentsInChildren<Item_Box>(true).ToList();
        // A missing manager, a missing lock table or an id absent from it all leave the box
        // locked.
        for (int i = 0; i < ItemsBox.Count; i++)
            ItemsBox[i].Ini(i, gm?.Pdata.FishLock is { } l && l.TryGetValue(i, out bool u) && u);
        // Must follow the loop, since Ini clears the highlight. A saved fish that is locked is not
        // selected, because PointerDown ignores locked boxes.
        if (gm is not null && gm.SelectedFishId >= 0 && gm.SelectedFishId < ItemsBox.Count) ItemsBox[gm.SelectedFishId].SetOn();
        if (Scrollbar != null) Scrollbar.value = 1;
    }

    protected override void OnDestroy()
    {
        // The check keeps a manager that goes away late from wiping the instance a newer one has
        // set.
        if (instance == this) instance = null;
    }

    public void ResetItemBox()
    {
        foreach (var b in ItemsBox) b.Reset();
    }
}

/// <summary>One fish button of the grid: its stat levels and diet, its lock, and the highlight frame.</summary>
public sealed class Item_Box : Component, IPointerDownHandler, IPointerEnterHandler, IPointerExitHandler
{
    public int Life, Damage, AtkSpeed, MaxSpeed, Accelerate;
    public string fishName = "";
    public Fish.CharacterBase.FishType FishType;
    /// <summary>
    /// Index 0 is the picture for an unlocked fish, index 1 for a locked one.
    /// </summary>
    public Sprite?[] lockImgs = new Sprite?[2];
    public Image? buttonImage;
    public GameObject? Unlock_img;
    public Image? SelectICO;
    /// <summary>
    /// Index 0 tints the frame while the pointer hovers, index 1 once the fish is chosen.
    /// </summary>
    public Color[] MouseDH = [new(1f, 1f, 1f, 0.55f), new(1f, 0.82f, 0.3f, 1f)];
    public int ID;
    public bool isOn;
    public bool Unlock;

    /// <summary>
    /// Despite its name, lockon true means the fish is available: it sets Unlock and hides
    /// Unlock_img.
    /// </summary>
    public void Ini(int id, bool lockon)
    {
        ID = id;
        Unlock = lockon;
        isOn = false;
        if (SelectICO != null) SelectICO.enabled = false;
        if (buttonImage != null && lockImgs[lockon ? 0 : 1] is { } pic) buttonImage.sprite = pic;
        Unlock_img?.SetActive(!lockon);
    }

    public void Reset()
    {
        isOn = false;
        if (SelectICO != null) SelectICO.enabled = false;
    }

    public void SetOn() => PointerDown();

    /// <summary>
    /// Selects this fish unless it is locked or already chosen. The reset clears every box in the
    /// grid, this one included, so it has to come before the highlight and isOn are set.
    /// </summary>
    public void PointerDown()
    {
        if (isOn || !Unlock) return;
        FishListButton_manager.instance?.ResetItemBox();
        if (SelectICO != null) { SelectICO.enabled = true; SelectICO.color = MouseDH[1]; }
        isOn = true;
        var gm = GameManager.instance;
        var ui = SelectedFishUI.instance;
        if (ui is null) return;
        string name = Content.FishCatalog.DisplayName(ID, gm?.language ?? GameManager.Language.English, k => gm?.GetTextUI(k));
        // Arguments go by position: AtkSpeed feeds the Defense bar and MaxSpeed the Speed bar.
        ui.SetFish(ID, name, Life, Damage, AtkSpeed, MaxSpeed, Accelerate);
        ui.SetFishType(FishType);
    }

    public void OnPointerDown(PointerEventData e) { if (e.button == PointerButton.Left) PointerDown(); }

    public void OnPointerEnter(PointerEventData e)
    {
        if (isOn || !Unlock || SelectICO == null) return;
        SelectICO.enabled = true;
        SelectICO.color = MouseDH[0];
    }

    /// <summary>
    /// A chosen box keeps its frame when the pointer leaves; only a hover frame is removed.
    /// </summary>
    public void OnPointerExit(PointerEventData e)
    {
        if (isOn || SelectICO == null) return;
        SelectICO.enabled = false;
    }
}

/// <summary>One stat bar: its segments, the first lv switched on.</summary>
public sealed class FishSetup_Levelvalue_UI : Component
{
    public Image?[] mark = [];

    /// <summary>
    /// Clears all segments first so that a lower level does not leave old ones lit. With 5
    /// segments, level 7 lights 5, and zero or a negative level lights none.
    /// </summary>
    public void SetLevel(int lv)
    {
        foreach (var m in mark) if (m != null) m.enabled = false;
        for (int i = 0; i < Math.Min(lv, mark.Length); i++) if (mark[i] != null) mark[i]!.enabled = true;
    }

    public int Level => mark.Count(m => m != null && m.enabled);
}

/// <summary>The preview of the chosen fish: the fish swimming, its name, diet and five stat bars, and the confirm button.</summary>
public sealed class SelectedFishUI : Component
{
    private static readonly WorldLocal<SelectedFishUI?> _instance = new();
    public static SelectedFishUI? instance { get => _instance.Value; private set => _instance.Value = value; }

    public GameObject?[] FishClip = [];
    public FishSetup_Levelvalue_UI? Life, Damage, Defense, Speed, Acclerate;
    public Text? fishName, fishType;
    public Toggle? autoSkill;
    /// <summary>
    /// -1 means no fish has been shown yet, and SaveFishID then does nothing.
    /// </summary>
    public int fishID = -1;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void Start()
    {
        if (autoSkill != null && GameManager.instance is { } gm) autoSkill.isOn = gm.AutoSkill;
    }

    /// <summary>
    /// Shows only the clip whose index equals id; an id beyond the array hides them all, yet the
    /// texts, bars and fishID are still updated.
    /// </summary>
    public void SetFish(int id, string F_Name, int life, int damage, int defense, int speed, int acclerate)
    {
        for (int i = 0; i < FishClip.Length; i++) FishClip[i]?.SetActive(i == id);
        if (fishName != null) fishName.text = F_Name;
        SetLife(life);
        SetDamage(damage);
        SetDefense(defense);
        SetSpeed(speed);
        SetAcclerate(acclerate);
        fishID = id;
    }

    public void SetLife(int lv) => Life?.SetLevel(lv);
    public void SetDamage(int lv) => Damage?.SetLevel(lv);
    public void SetDefense(int lv) => Defense?.SetLevel(lv);
    public void SetSpeed(int lv) => Speed?.SetLevel(lv);
    public void SetAcclerate(int lv) => Acclerate?.SetLevel(lv);

    /// <summary>
    /// Any type other than meat gets the vegan text; without a manager the label is emptied.
    /// </summary>
    public void SetFishType(Fish.CharacterBase.FishType type)
    {
        var gm = GameManager.instance;
        if (fishType != null)
            fishType.text = gm?.GetTextUI(type == Fish.CharacterBase.FishType.meat ? "T_SF_FishType_Meat" : "T_SF_FishType_Vegan") ?? "";
    }

    /// <summary>
    /// A failed settings write is logged and not passed on, so the profile save after it still
    /// runs. Without a toggle, the manager's current AutoSkill value is kept.
    /// </summary>
    public void SaveFishID()
    {
        var gm = GameManager.instance;
        if (gm is null || fishID < 0) return;
        try
        {
            gm.SaveFish(fishID, autoSkill?.isOn ?? gm.AutoSkill);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"the fish choice could not be written to the settings ({e.Message}); it holds for this run");
        }
        gm.PlayerDataSaveMethod();
    }
}
