using System.Collections;
using System.Numerics;
using Brinemaw.Engine;
using Brinemaw.Engine.UI;
using Brinemaw.Profile;

namespace Brinemaw.Menus;

public enum BonusType { Coin = 0, Emoji = 1, Item = 2, Fish = 3, Gem = 4 }
public enum BonusStatus { Defult = 0, Active = 1, Finish = 2 }

/// <summary>One day of the login calendar.</summary>
public sealed record BonusData(Sprite? ItemImg, int ItemNum, string ItemStr, BonusType type);

/// <summary>
/// The 14-day login calendar of the title scene: the day to collect glows, collected days carry a mark, and
/// the collect button pays the day (coins or emotes drawn at random) into the profile and shows it in the reward box.
/// </summary>
public sealed class LoginBonus : Component
{
    public GameObject? bonusUIObj;
    /// <summary>Builds one day cell under the group (the cell template).</summary>
    public Func<Transform, int, BonusItem>? bonusItemObj;
    public Transform? ItemGroup;
    public BonusData[] bonusDatas = [];
    public Button? submitBtn;
    public List<BonusItem> ShopList = new();
    public GetBonusMsgBox? BonusMsgBox;

    /// <summary>The default calendar: coins most days, emotes on days 3, 7, 10 and 13, a pile of coins on day 14.</summary>
    public static BonusData[] DefaultCalendar()
    {
        (int num, BonusType type)[] days =
        [
            (500, BonusType.Coin), (800, BonusType.Coin), (1, BonusType.Emoji), (1000, BonusType.Coin), (1500, BonusType.Coin),
            (2000, BonusType.Coin), (2, BonusType.Emoji), (2500, BonusType.Coin), (3000, BonusType.Coin), (2, BonusType.Emoji),
            (4000, BonusType.Coin), (6000, BonusType.Coin), (3, BonusType.Emoji), (10000, BonusType.Coin),
        ];
        return days.Select(d => new BonusData(d.type == BonusType.Coin ? TitleArt.Coin(d.num > 9999) : TitleArt.Gift, d.num,
            d.type == BonusType.Coin ? CoinLabel(d.num) : "×" + d.num, d.type)).ToArray();
    }

    /// <summary>An amount of copper as the wallet shows it: gold, silver and copper.</summary>
    public static string CoinLabel(int copper)
    {
        int g = copper / 10000, s = copper % 10000 / 100, c = copper % 100;
        var parts = new List<string>();
        if (g > 0) parts.Add($"<color=#ffd54a>{g}g</color>");
        if (s > 0) parts.Add($"<color=#dfe8ee>{s}s</color>");
        if (c > 0 || parts.Count == 0) parts.Add($"<color=#e8a06a>{c}c</color>");
        return string.Join(" ", parts);
    }

    public bool IsOpen => bonusUIObj != null && bonusUIObj.activeSelf;

    protected override void Start()
    {
        Check();
        // the first clock read of the run may come after the title opened
        if (GameManager.instance is { } gm) gm.NetworkTimeUpdated += Check;
    }

    protected override void OnDestroy()
    {
        if (GameManager.instance is { } gm) gm.NetworkTimeUpdated -= Check;
    }

    /// <summary>Opens the calendar when today's bonus waits and the tutorial question is settled.</summary>
    public void Check()
    {
        var p = GameManager.instance?.Pdata;
        // a calendar opened from the menu before the day was read wakes its collect button when it is
        if (IsOpen && p != null && submitBtn != null && ShopList.Count > 0) submitBtn.interactable = p.LoginBonusStatus;
        if (p == null || !p.LoginBonusStatus)
        {
            if (submitBtn != null) submitBtn.interactable = false;
            return;
        }
        if (p.StartGame) return;
        if (submitBtn != null) submitBtn.interactable = true;
        // it opens by itself once on this title: a later clock read (the shop's advert offer asks for one) does not
        // put it back over a screen the player has gone on to
        if (_openedItself) return;
        _openedItself = true;
        bonusUIObj?.SetActive(true);
        Init();
    }

    private bool _openedItself;

    /// <summary>Opens the calendar from the menu whatever the day (collect works only when a bonus waits).</summary>
    public void Open()
    {
        Init();
        if (submitBtn != null) submitBtn.interactable = GameManager.instance?.Pdata.LoginBonusStatus == true;
        bonusUIObj?.SetActive(true);
    }

    public void Init()
    {
        if (ShopList.Count > 0 || GameManager.instance is not { } gm) return;
        int n = gm.Pdata.BonusNum;
        if (n > 13) gm.Pdata.BonusNum = n = 0;
        for (int i = 0; i < bonusDatas.Length; i++)
        {
            if (bonusItemObj == null || ItemGroup == null) break;
            var cell = bonusItemObj(ItemGroup, i);
            var d = bonusDatas[i];
            cell.Set(d.ItemImg, d.ItemNum, d.ItemStr, i == n ? BonusStatus.Active : i < n ? BonusStatus.Finish : BonusStatus.Defult, i + 1, d.type);
            ShopList.Add(cell);
        }
    }

    public void Submit()
    {
        if (GameManager.instance is not { } gm) return;
        int m = ++gm.Pdata.BonusNum;
        for (int i = 0; i < ShopList.Count; i++)
        {
            var cell = ShopList[i];
            if (cell.IsActive && cell.GetBonusType is BonusType.Coin or BonusType.Emoji && i < bonusDatas.Length)
            {
                BonusMsgBox?.gameObject.SetActive(true);
                if (cell.GetBonusType == BonusType.Coin) Debug.Log("开始");
                BonusMsgBox?.AddItem(cell.GetBonusType, bonusDatas[i]);
            }
        }
        for (int i = 0; i < ShopList.Count; i++)
        {
            if (i < m) ShopList[i].Finish();
            if (i == m) ShopList[i].Active();
        }
        if (submitBtn != null)
        {
            submitBtn.interactable = false;
            if (submitBtn.transform.Find("Label")?.GetComponent<Text>() is { } label) label.color = new Color(0, 0.15f, 0.15f);
        }
        gm.Pdata.LoginBonusStatus = false;
        gm.PlayerDataSaveMethod();
        ButtonSound.instance?.SoundEFPlay(3);
    }
}

/// <summary>One day cell of the calendar.</summary>
public sealed class BonusItem : Component
{
    public Color[] _assetBgs = [new(0.1f, 0.3f, 0.46f, 0.92f), new(1f, 0.78f, 0.28f, 1f)];
    public Image? m_background;
    public int _bonusNum;
    public BonusType _bonusType;
    public BonusStatus _Status;
    public Image? _itemImg;
    public Text? _itemStr;
    public Text? _day;
    public GameObject? _completeObj;

    public bool IsActive => _Status == BonusStatus.Active;
    public BonusType GetBonusType => _bonusType;

    public void Set(Sprite? itemImg, int Num, string itemStr, BonusStatus status, int day, BonusType type)
    {
        _bonusNum = Num; _bonusType = type; _Status = status;
        if (_itemImg != null) _itemImg.sprite = itemImg;
        if (_itemStr != null) _itemStr.text = itemStr;
        if (_day != null) _day.text = string.Format(System.Globalization.CultureInfo.InvariantCulture, MenuTexts.Extra("Day"), day);
        Paint();
    }

    public void Finish() { _Status = BonusStatus.Finish; Paint(); }
    public void Active() { _Status = BonusStatus.Active; Paint(); }

    private void Paint()
    {
        if (m_background != null) m_background.color = _assetBgs[_Status == BonusStatus.Active ? 1 : 0];
        _completeObj?.SetActive(_Status == BonusStatus.Finish);
        if (_day != null) _day.color = _Status == BonusStatus.Active ? new Color(0.2f, 0.1f, 0.02f) : TitleArt.Soft;
    }

    protected override void Update()
    {
        // the day to collect breathes gently
        if (_Status != BonusStatus.Active || m_background == null) return;
        float k = 0.5f + 0.5f * MathF.Sin(Time.unscaledTime * 4f);
        m_background.color = Color.Lerp(_assetBgs[1], new Color(1f, 0.93f, 0.6f, 1f), k * 0.6f);
    }
}

/// <summary>The reward box: one row per thing won (its picture and label).</summary>
public sealed class GetBonusMsgBox : Component
{
    public Transform? ItemCont;
    public Func<Transform, GetBonusItem>? rowTemplate;
    public Sprite[] CoinsSprite = [];
    public List<GetBonusItem> Items = new();

    public void AddItem(BonusType type, BonusData data)
    {
        switch (type)
        {
            case BonusType.Coin:
                GameManager.instance?.Pdata.Make(data.ItemNum);
                AddRow(CoinsSprite.Length > 1 ? CoinsSprite[data.ItemNum > 9999 ? 1 : 0] : data.ItemImg, data.ItemStr);
                break;
            case BonusType.Emoji:
                StartRoutine(GetEmotes(data));
                break;
        }
    }

    /// <summary>Which coin picture a reward shows: the pile from 10000 up.</summary>
    public static int CoinPicture(int amount) => amount > 9999 ? 1 : 0;

    public IEnumerator GetEmotes(BonusData data)
    {
        var gm = GameManager.instance;
        var emotes = gm?.Pdata.Emotes;
        if (gm == null || emotes == null) yield break;
        var names = emotes.Keys.ToList();
        int max = names.Count;
        var won = new List<string>();
        int unowned = emotes.Count(e => !e.Value);
        if (unowned < data.ItemNum)
        {
            // fewer emotes left than the day gives: the rest of them, and the draw ends
            won.AddRange(emotes.Where(e => !e.Value).Select(e => e.Key));
        }
        else
        {
            while (won.Count < data.ItemNum)
            {
                string n = names[world.Random.Range(0, max)];
                if (!emotes[n]) won.Add(n);
                yield return null;
            }
        }
        foreach (var n in won) emotes[n] = true;
        foreach (var n in won)
        {
            var picture = gm._AllEmotes.FirstOrDefault(m => m.ContainsKey(n))?[n];
            AddRow(TitleArt.Emote(picture) ?? data.ItemImg, data.ItemStr);
        }
    }

    private void AddRow(Sprite? img, string str)
    {
        if (ItemCont == null || rowTemplate == null) return;
        var row = rowTemplate(ItemCont);
        row.Init(img, str);
        Items.Add(row);
        for (int i = 0; i < Items.Count; i++)
            if (Items[i].GetComponent<RectTransform>() is { } rt) rt.anchoredPosition = new Vector2((i - (Items.Count - 1) / 2f) * 150, 0);
    }

    public void Close()
    {
        foreach (var i in Items) if (i) Destroy(i.gameObject);
        Items.Clear();
        gameObject.SetActive(false);
    }
}

public sealed class GetBonusItem : Component
{
    public Image? ItemImg;
    public Text? ItemStr;

    public void Init(Sprite? img, string str)
    {
        if (ItemImg != null) ItemImg.sprite = img;
        if (ItemStr != null) ItemStr.text = str;
    }
}
