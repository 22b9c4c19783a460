using System.Numerics;
using Brinemaw.Engine;
using Brinemaw.Engine.UI;
using Brinemaw.Profile;

namespace Brinemaw.Menus;

/// <summary>
/// The shop: a scrolling grid of rows under four tabs (two emote sets, the fish list, the coin tab). Rows are
/// rebuilt from the profile whenever a tab is chosen; buying changes only the bought row until then.
/// </summary>
public sealed class ShopListManager : Component
{
    private static readonly WorldLocal<ShopListManager?> _instance = new();
    public static ShopListManager? instance { get => _instance.Value; private set => _instance.Value = value; }

    public const int Columns = 6;
    public const float LineHeight = 160;
    public const int EmotePrice0 = 5000, EmotePrice1 = 8000;

    public RectTransform? Content;
    /// <summary>Makes one emote or fish row under the content area.</summary>
    public Func<Transform, ShopItemInfo>? shopItem;
    /// <summary>Makes the coin tab's advert offer row.</summary>
    public Func<Transform, ShopingCoinInfo>? shopCoinItem;
    public int listId;
    public List<Component> list = new();
    public Button?[] buttons = new Button?[4];
    public Color btnColor = new(0.29f, 0.13f, 0f, 1f);
    public Color[] btnTxtColor = [new(0.36f, 0.2f, 0f, 1f), new(1f, 0.8f, 0.6f, 1f)];
    public Scrollbar? listbar;
    public GameObject? MessageBox;
    public Sprite?[] coins = [];
    public int[] CoinPrice = [];

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void Start() => FishList();

    private void Clear()
    {
        foreach (var row in list)
        {
            if (row == null) continue;
            (row as ShopingCoinInfo)?.Release();
            Destroy(row.gameObject);
        }
        list.Clear();
    }

    private void Finish(int n)
    {
        if (Content != null) Content.sizeDelta = new Vector2(Content.sizeDelta.X, MathF.Ceiling(n / (float)Columns) * LineHeight);
        for (int i = 0; i < list.Count; i++)
            if (list[i].GetComponent<RectTransform>() is { } rt)
            {
                rt.anchorMin = rt.anchorMax = new Vector2(0, 1);
                rt.pivot = new Vector2(0, 1);
                rt.anchoredPosition = new Vector2(i % Columns * 160 + 4, -(i / Columns) * LineHeight - 4);
            }
        if (listbar != null) listbar.value = 1;
        if (Content?.GetComponentInParent<ScrollRect>() is { } sr) sr.verticalNormalizedPosition = 1;
    }

    /// <summary>Emote tabs 0 (price 5000) and 1 (price 8000): emotes not owned first, then the owned ones.</summary>
    public void ListChange(int id)
    {
        var gm = GameManager.instance;
        if (gm is null || shopItem is null || Content is null) return;
        Clear();
        listId = id;
        ButtonsChange();
        int price = id == 1 ? EmotePrice1 : EmotePrice0;
        var owned = new List<EmotePicture>();
        if (id < gm._AllEmotes.Count)
        {
            foreach (var (name, picture) in gm._AllEmotes[id])
            {
                if (gm.Pdata.Emotes is { } e && e.TryGetValue(name, out bool has) && has) { owned.Add(picture); continue; }
                AddRow(MenuArt.Emote(picture), price, false);
            }
        }
        foreach (var picture in owned) AddRow(MenuArt.Emote(picture), price, true);
        Finish(list.Count);
    }

    private ShopItemInfo AddRow(Sprite img, int price, bool flag)
    {
        var row = shopItem!(Content!.transform);
        row.Init(img, price, flag);
        list.Add(row);
        return row;
    }

    /// <summary>The fish tab: locked fish first at their prices, then the unlocked ones shown as owned.</summary>
    public void FishList()
    {
        var gm = GameManager.instance;
        if (gm is null || shopItem is null || Content is null) return;
        ShopCatalog.EnsureOn(gm);
        Clear();
        listId = 2;
        ButtonsChange();
        var unlocked = new List<int>();
        foreach (var id in gm.m_Fishlist.Keys.OrderBy(k => k))
        {
            bool open = gm.Pdata.FishLock is { } l && l.TryGetValue(id, out bool u) && u;
            if (open) { unlocked.Add(id); continue; }
            var row = AddRow(ShopCatalog.FishSprite(gm, id), id < gm.FishPrices.Length ? gm.FishPrices[id] : 0, false);
            row.SetFishID(id);
        }
        foreach (int id in unlocked)
        {
            var row = AddRow(ShopCatalog.FishSprite(gm, id), 0, true);
            row.SetFishID(id);
        }
        Finish(list.Count);
    }

    /// <summary>The coin tab: the advert offer, from the last picture and count.</summary>
    public void ShopingList()
    {
        if (shopCoinItem is null || Content is null) return;
        Clear();
        listId = 3;
        ButtonsChange();
        var row = shopCoinItem(Content.transform);
        row.SetUp(coins.Length > 0 ? coins[^1] : null, CoinPrice.Length > 0 ? CoinPrice[^1] : Ads_Video.OfferCoins);
        list.Add(row);
        Finish(1);
        if (row.GetComponent<RectTransform>() is { } rt) rt.anchoredPosition = new Vector2(4, -4);
    }

    public void ButtonsChange()
    {
        for (int i = 0; i < buttons.Length; i++)
        {
            var b = buttons[i];
            if (b == null) continue;
            bool open = i == listId;
            b.interactable = !open;
            if (b.targetGraphic is Image img) img.color = open ? btnColor : Color.white;
            // the open tab is drawn in its own colour, not the disabled tint
            var colors = b.colors;
            colors.disabledColor = Color.white;
            b.colors = colors;
            if (b.GetComponentInChildren<Text>() is { } t) t.color = btnTxtColor[open ? 1 : 0];
        }
    }

    public void ShowMessageBox() => MessageBox?.SetActive(true);
}

/// <summary>One emote or fish row of the shop: picture, price in coin groups, buy button or the owned label.</summary>
public sealed class ShopItemInfo : Component
{
    public Image? ItemImg;
    /// <summary>Gold, silver and copper price displays; each holds its number as the first text inside.</summary>
    public GameObject?[] DisplayCoins = new GameObject?[3];
    public int Price;
    public Button? BuyButton;
    public GameObject? PriceBack;
    public GameObject? GetText;
    public int FishId = -1;
    public bool buyFlag;

    public void Init(Sprite img, int price, bool flag)
    {
        foreach (var d in DisplayCoins) d?.SetActive(false);
        if (ItemImg != null) ItemImg.sprite = img;
        Price = price;
        buyFlag = flag;
        if (flag)
        {
            Hide();
            return;
        }
        Show();
        if (price >= 10000) { Display(0, price / 10000); Display(1, price % 10000 / 100); Display(2, price % 100); }
        if (price % 10000 >= 100) { Display(1, price % 10000 / 100); Display(2, price % 100); }
        if (price % 100 > 0) Display(2, price % 100);
        SetGroupText(0, price / 10000);
        SetGroupText(1, price % 10000 / 100);
        SetGroupText(2, price % 100);
    }

    private void Display(int group, int value)
    {
        DisplayCoins[group]?.SetActive(true);
        SetGroupText(group, value);
    }

    private void SetGroupText(int group, int value)
    {
        if (DisplayCoins[group]?.GetComponentInChildren<Text>(true) is { } t) t.text = value.ToString();
    }

    /// <summary>Which price displays are shown, gold to copper (for tests and the layout).</summary>
    public bool[] ShownGroups => DisplayCoins.Select(d => d != null && d.activeSelf).ToArray();
    public string[] GroupTexts => DisplayCoins.Select(d => d?.GetComponentInChildren<Text>(true)?.text ?? "").ToArray();

    public void Buy()
    {
        var gm = GameManager.instance;
        var shop = ShopListManager.instance;
        if (gm is null) return;
        if (gm.Pdata.Money < Price)
        {
            shop?.ShowMessageBox();
            return;
        }
        gm.Pdata.Money -= Price;
        int tab = shop?.listId ?? (FishId >= 0 ? 2 : 0);
        if (tab is 0 or 1)
        {
            string name = ItemImg?.sprite?.name ?? "";
            if (gm.Pdata.Emotes is { } e) e[name] = true;
            AchievementClient.OnGameStateChange(AchievementClient.k_EClientEmote);
        }
        else if (tab == 2 && FishId >= 0 && gm.Pdata.FishLock is { } l)
        {
            l[FishId] = true;
        }
        Hide();
        gm.PlayerDataSaveMethod();
    }

    public void Hide()
    {
        BuyButton?.gameObject.SetActive(false);
        PriceBack?.SetActive(false);
        foreach (var d in DisplayCoins) d?.SetActive(false);
        GetText?.SetActive(true);
    }

    public void Show()
    {
        BuyButton?.gameObject.SetActive(true);
        PriceBack?.SetActive(true);
        GetText?.SetActive(false);
    }

    public void SetFishID(int id) => FishId = id;

    public bool Sort() => buyFlag;
}

/// <summary>The free-coins button's look: its background colour, remembered on its first frame.</summary>
public sealed class ShopFreeButton : Component
{
    public Image? back;
    public Text? btn_t;
    public Button? _btn;
    public Color _color;

    protected override void Start()
    {
        _btn ??= GetComponent<Button>();
        if (back != null) _color = back.color;
    }
}

/// <summary>
/// The shopkeeper: a click, while no reaction is playing, makes it dart happily once (2.734 seconds) and then
/// settle back to its idle loop.
/// </summary>
public sealed class ShopAnimation : Component, IPointerClickHandler
{
    public const float HappySeconds = 2.734f;
    public const string Happy = "boost", Idle = "idle";
    public Content.FishVisual? Animation;
    public bool animFlag;

    public void OnPointerClick(PointerEventData e) => React();

    public void React()
    {
        if (animFlag || Animation is null) return;
        StartRoutine(Reaction());
    }

    private System.Collections.IEnumerator Reaction()
    {
        animFlag = true;
        Animation!.Play(Happy, true);
        yield return new WaitSeconds(HappySeconds);
        Animation.Play(Idle, true);
        animFlag = false;
    }
}
