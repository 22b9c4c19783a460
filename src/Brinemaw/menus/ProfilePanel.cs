/*
 * Shows the player's profile, as GameManager holds it, in the menus and the match, and lets the
 * player pick an avatar. The chooser panel builds one button per picture; a click travels back
 * through the panel's static instance to AvatarChange, which alters only the preview, and SaveSet
 * then stores the choice. The smaller displays read the manager themselves and do not depend on
 * the panel. Without a manager, the panel and the wallet display show the PlayerData they already
 * hold, while the other displays leave their targets as they are.
 */
using System.Numerics;
using Brinemaw.Engine;
using Brinemaw.Engine.UI;
using Brinemaw.Profile;

namespace Brinemaw.Menus;

/// <summary>The profile panel: avatar, level, experience to the next level, wallet, and the avatar chooser (pictures unlock with the level).</summary>
public sealed class PlayerInfoOder : Component
{
    private static readonly WorldLocal<PlayerInfoOder?> _instance = new();
    public static PlayerInfoOder? instance { get => _instance.Value; private set => _instance.Value = value; }

    public Image? avatar;
    public RectTransform? AvatarGroup;
    public Text?[] Coins = new Text?[3];
    public Image? expbar;
    public Text? nextexp, Level;
    public Sprite[] avatars = [];
    public Sprite? lockerSprite;
    public Func<Transform, AvatarItem>? avatarItem;
    public int[] unlockerLv = [];
    public int index;
    public PlayerData pdata = new();
    public List<AvatarItem> avatarBtnList = new();

    protected override void Start()
    {
        // The first panel to start holds the instance. OnDestroy clears it only for that holder,
        // so destroying another panel does not cut the buttons off from it.
        if (instance == null) instance = this;
        UIupdate();
        Rebuild();
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Builds the chooser buttons from the profile's level.</summary>
    public void Rebuild()
    {
        // The old buttons go first, so a second call replaces the grid instead of stacking another
        // on it.
        foreach (var b in avatarBtnList) if (b != null) Destroy(b.gameObject);
        avatarBtnList.Clear();
        if (AvatarGroup == null || avatarItem is null) return;
        int level = GameManager.instance?.Pdata.Level ?? 1;
        for (int i = 0; i < avatars.Length; i++)
        {
            var item = avatarItem(AvatarGroup.transform);
            // A picture beyond the end of unlockerLv needs level 1. With unlockerLv [1, 5] and
            // level 3, picture 1 shows the lock with "Lv.5", while picture 2 is open.
            int need = i < unlockerLv.Length ? unlockerLv[i] : 1;
            if (level < need) item.Init(i, lockerSprite, "Lv." + need, true, true, false);
            else item.Init(i, avatars[i]);
            if (item.GetComponent<RectTransform>() is { } rt)
            {
                rt.anchorMin = rt.anchorMax = new Vector2(0, 1); rt.pivot = new Vector2(0, 1);
                // Four columns in cells of 75, with an inset of 2, measured from the top left
                // corner. Picture 5 is in column 1, row 1, at (77, -77).
                rt.anchoredPosition = new Vector2(i % 4 * 75 + 2, -(i / 4) * 75 - 2);
            }
            avatarBtnList.Add(item);
        }
        // The height follows the number of rows, a partly filled one included: 9 pictures make 3
        // rows, 225 high.
        AvatarGroup.sizeDelta = new Vector2(AvatarGroup.sizeDelta.X, MathF.Ceiling(avatars.Length / 4f) * 75);
    }

    public void UIupdate()
    {
        PdataLoad();
        // A stored id outside the pictures falls back to the first one for display; the profile
        // keeps its own value until SaveSet.
        index = pdata.AvatarID >= 0 && pdata.AvatarID < avatars.Length ? pdata.AvatarID : 0;
        if (Level != null) Level.text = "Lv." + pdata.Level;
        if (expbar != null) expbar.fillAmount = pdata.GetExpPercent;
        if (nextexp != null) nextexp.text = "Next: " + (pdata.NextExp - pdata.currExp);
        var groups = pdata.GetCoins;
        for (int i = 0; i < 3; i++) if (Coins[i] != null) Coins[i]!.text = groups[i].ToString();
        AvatarChange(index);
    }

    public void PdataLoad()
    {
        if (GameManager.instance is { } gm) pdata = gm.Pdata;
    }

    public void AvatarChange(int i)
    {
        // Only the panel's choice and preview change here; nothing reaches the profile before
        // SaveSet.
        index = i;
        if (avatar != null && i >= 0 && i < avatars.Length) avatar.sprite = avatars[i];
    }

    public void SaveSet()
    {
        if (GameManager.instance is not { } gm) return;
        gm.Pdata.AvatarID = index;
        gm.PlayerDataSaveMethod();
    }
}

/// <summary>One avatar button of the chooser: a picture, or the lock with the level that opens it.</summary>
public sealed class AvatarItem : Component
{
    public int index;
    public Button? _btn;
    public Image? _img;
    public Text? _btnText;
    public GameObject? _icon;

    public void Init(int i, Sprite? texture) => Init(i, texture, "", false, false, true);

    public void Init(int i, Sprite? texture, string text, bool iconFlag, bool textFlag, bool interactable)
    {
        index = i;
        if (_img != null) _img.sprite = texture;
        if (_btnText != null) { _btnText.text = text; _btnText.gameObject.SetActive(textFlag); }
        _icon?.SetActive(iconFlag);
        if (_btn != null)
        {
            _btn.interactable = interactable;
            // Clearing the listeners first lets Init run again on the same button without one
            // click firing twice, and leaves a locked button with no listener.
            _btn.onClick.RemoveAllListeners();
            if (interactable) _btn.onClick.AddListener(() => Click(i));
        }
    }

    public void Click(int i) => PlayerInfoOder.instance?.AvatarChange(i);
}

/// <summary>Level, avatar, experience and wallet shown in the menus (Title) or the wallet alone (Shop); the copy is refreshed every second.</summary>
public sealed class PlayerMoneyInfo : Component
{
    public enum DisplayType { Title = 0, Shop = 1 }

    public DisplayType displayType;
    public Text? level;
    public Image? Avatar_image;
    public Image? expbar;
    public Sprite[] AvatarImgs = [];
    public Text?[] Coins = new Text?[3];
    public PlayerData Pdata = new();
    private float _next;

    protected override void Start() => LoadPlayerData();

    public void LoadPlayerData()
    {
        if (GameManager.instance is { } gm) Pdata = gm.Pdata;
        // Unscaled time keeps the refresh independent of the game's time scale.
        _next = Engine.Time.unscaledTime + 1f;
    }

    protected override void Update()
    {
        // The profile is fetched again about once a second, but the labels are rewritten from it
        // each frame.
        if (Engine.Time.unscaledTime >= _next) LoadPlayerData();
        if (displayType == DisplayType.Title)
        {
            if (level != null) level.text = "Lv." + Pdata.Level;
            // The length check must come before the clamp: with no pictures the upper bound would
            // be -1, and Math.Clamp throws when it lies below the lower one.
            if (Avatar_image != null && AvatarImgs.Length > 0) Avatar_image.sprite = AvatarImgs[Math.Clamp(Pdata.AvatarID, 0, AvatarImgs.Length - 1)];
            if (expbar != null) expbar.fillAmount = Pdata.GetExpPercent;
        }
        var g = Pdata.GetCoins;
        for (int i = 0; i < 3; i++) if (Coins[i] != null) Coins[i]!.text = g[i].ToString();
    }
}

/// <summary>The level as a bare number.</summary>
public sealed class LevelDisplay : Component
{
    public Text? level;

    protected override void Update()
    {
        if (level != null && GameManager.instance is { } gm) level.text = gm.Pdata.Level.ToString();
    }
}

/// <summary>The player's avatar in the match.</summary>
public sealed class Avatar_PlayScene : Component
{
    public Sprite[] images = [];
    public Image? target;

    protected override void Start()
    {
        // An assigned target wins; the image on this object is only the fallback. The avatar is
        // read once, at the start, so a later change in the profile does not show here.
        target ??= GetComponent<Image>();
        if (target != null && images.Length > 0 && GameManager.instance is { } gm)
            target.sprite = images[Math.Clamp(gm.Pdata.AvatarID, 0, images.Length - 1)];
    }
}
