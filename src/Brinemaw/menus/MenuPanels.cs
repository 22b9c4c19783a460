/*
 * Builds the shop, fish selection, profile, help and services panels, plus the shopkeeper window
 * and the profile card. Each builder lays out widgets with MenuKit, adds the component that runs
 * the panel and hands it references to those widgets; the big panels also give their root object
 * back so the host can show or hide it. Rows whose number is known here are made at once, while
 * shop cells, offers and avatars are passed on as builder methods for the components to call.
 * Preview fish live on stages outside the panels, where a camera draws them into a texture shown
 * by a RawImage. Spin and PreviewSwim animate on unscaled time.
 */
using System.Numerics;
using Brinemaw.Content;
using Brinemaw.Engine;
using Brinemaw.Engine.UI;
using Brinemaw.Profile;
using static Brinemaw.Menus.MenuKit;

namespace Brinemaw.Menus;

/// <summary>
/// Builds the menus as panels under any parent (the title scene hosts them; the menu scenes show them on
/// their own). Every text comes from the language table, or from the menus' own four-language tables.
/// </summary>
public static class MenuPanels
{
    static readonly Color Green = new(0.3f, 0.78f, 0.45f), Blue = new(0.3f, 0.6f, 0.95f), Coral = new(0.95f, 0.5f, 0.35f), Slate = new(0.35f, 0.45f, 0.55f);

    /// <summary>A place far from the arena where preview fish swim in front of their own camera, drawn into a texture.</summary>
    public static (RenderTexture tex, Transform stage) Stage(string name, Vector3 at, int w, int h, float size, Color back)
    {
        // Camera and stage are root objects, not children of a menu panel, so hiding a panel does
        // not deactivate them.
        var camGo = new GameObject(name + "Camera");
        camGo.transform.position = at + new Vector3(0, 0, -10);
        var cam = camGo.AddComponent<Camera>();
        cam.orthographic = true;
        // This is half the visible height: 0.62 shows 1.24 units, and a 480 by 260 texture then
        // shows about 2.29 units across.
        cam.orthographicSize = size;
        cam.backgroundColor = back;
        // The low depth lets this camera draw before those of higher depth, so the texture is
        // ready when the menu shows it.
        cam.depth = -5;
        cam.targetTexture = new RenderTexture(w, h) { name = name };
        var stage = new GameObject(name);
        stage.transform.position = at;
        return (cam.targetTexture, stage.transform);
    }

    static FishVisual PreviewFish(Transform stage, int id, float fit)
    {
        var go = new GameObject("Fish" + id);
        go.transform.SetParent(stage, false);
        var kit = FishArt.Kit(id);
        // Fits the fish's length, with a tenth to spare, into `fit` units: a length of 2 and a fit
        // of 1.5 give 1.5 / 2.2, about 0.68. The lower bound keeps a kit of length zero from
        // dividing by zero.
        float scale = fit / Math.Max(kit.length * 1.1f, 0.01f);
        go.transform.localScale = new Vector3(scale, scale, 1);
        return FishArt.Build(go, id);
    }

    // ---------------- shop ----------------

    public static ShopListManager Shop(Transform parent, out GameObject panel)
    {
        var gm = GameManager.instance;
        // The catalogue is put on the game manager before the shop component exists. Without a
        // manager the panel is still built.
        if (gm is not null) ShopCatalog.EnsureOn(gm);
        var root = Panel(parent, "Shop", "", Centre, new Vector2(110, -10), new Vector2(1010, 660), out var title);
        // Hides the whole title band, the text's parent, because the tabs occupy the top edge
        // here.
        title.transform.parent!.gameObject.SetActive(false);
        panel = root.gameObject;
        var shop = root.gameObject.AddComponent<ShopListManager>();
        string[] tabKeys = ["T_SHOP_Btn01", "T_SHOP_Btn02", "T_SHOP_Btn03", "T_SHOP_Btn04"];
        for (int i = 0; i < 4; i++)
        {
            // Each click handler needs its own copy: a lambda over i would see the value left
            // after the loop, 4, for every tab.
            int id = i;
            // Tabs are 190 wide on a step of 196, which leaves gaps of 6. They start 36 above the
            // panel and are 50 tall, so the lowest 14 units overlap it.
            var img = Box(root.transform, "Tab" + i, MenuArt.Tab, Color.white, TopLeft, new Vector2(24 + i * 196, 36), new Vector2(190, 50), TopLeft);
            var label = Label(img.transform, "Text", Txt(tabKeys[i]), 19, MenuArt.Wood, Centre, new Vector2(0, -2), new Vector2(180, 44), bold: true);
            label.shadowColor = null;
            var b = img.gameObject.AddComponent<Button>();
            b.targetGraphic = img;
            b.colors = ButtonColors;
            // The first two tabs pass their index to ListChange; the fish and the coin offers have
            // list methods of their own.
            b.onClick.AddListener(() => { if (id < 2) shop.ListChange(id); else if (id == 2) shop.FishList(); else shop.ShopingList(); });
            shop.buttons[i] = b;
        }
        // the wallet, top right
        var walletBack = Box(root.transform, "WalletBack", MenuArt.Panel, MenuArt.WellTint, new Vector2(1, 1), new Vector2(-20, 32), new Vector2(170, 44), new Vector2(1, 1));
        var money = walletBack.gameObject.AddComponent<PlayerMoneyInfo>();
        money.displayType = PlayerMoneyInfo.DisplayType.Shop;
        money.Coins = Wallet(walletBack.transform, "Wallet", new Vector2(0, 0.5f), new Vector2(10, 0), 0.55f);
        foreach (var t in money.Coins) t!.rectTransform.pivot = new Vector2(0, 0.5f);
        money.Coins[0]!.transform.parent!.GetComponent<RectTransform>()!.pivot = new Vector2(0, 0.5f);

        var scroll = Scroll(root.transform, "Grid", new Vector2(0.5f, 0), new Vector2(0, 16), new Vector2(978, 580), out var bar);
        scroll.GetComponent<RectTransform>()!.pivot = new Vector2(0.5f, 0);
        shop.Content = scroll.content;
        shop.listbar = bar;
        // The method itself is assigned, not its result: the shop component calls it with a parent
        // whenever it needs another cell. OfferRow is passed the same way.
        shop.shopItem = ShopRow;
        shop.shopCoinItem = OfferRow;
        shop.coins = [MenuArt.Coin(0)];
        shop.CoinPrice = [Ads_Video.OfferCoins];

        // not enough coins
        var box = Box(root.transform, "MessageBox", MenuArt.Panel, new Color(0.08f, 0.16f, 0.24f, 0.97f), Centre, Vector2.Zero, new Vector2(520, 220));
        box.raycastTarget = true;
        Box(box.transform, "Coin", MenuArt.Coin(0), Color.white, new Vector2(0.5f, 1), new Vector2(0, -18), new Vector2(56, 56), new Vector2(0.5f, 1));
        Label(box.transform, "Text", Txt("T_SHOP_MessageBox"), 21, MenuArt.Ink, Centre, new Vector2(0, 0), new Vector2(460, 70));
        Button(box.transform, "Ok", "✓", Green, new Vector2(0.5f, 0), new Vector2(0, 18), new Vector2(140, 46), () => box.gameObject.SetActive(false), 26);
        box.gameObject.SetActive(false);
        shop.MessageBox = box.gameObject;

        // Comes last so that the waiting indicator and the error box draw above everything else in
        // the shop.
        AdvertPlayer(root.transform);
        return shop;
    }

    /// <summary>
    /// Builds one shop cell at the content's upper left corner; placing it in the grid and filling
    /// in picture and price are left to its user.
    /// </summary>
    static ShopItemInfo ShopRow(Transform content)
    {
        var cell = Box(content, "Item", MenuArt.Panel, new Color(0.1f, 0.3f, 0.42f, 0.95f), TopLeft, Vector2.Zero, new Vector2(150, 152), TopLeft);
        // Added before the button, because the button's click is bound to this instance's Buy.
        var info = cell.gameObject.AddComponent<ShopItemInfo>();
        Box(cell.transform, "Glow", MenuArt.Glow, new Color(0.6f, 0.95f, 1f, 0.35f), new Vector2(0.5f, 1), new Vector2(0, -4), new Vector2(110, 100), new Vector2(0.5f, 1));
        info.ItemImg = Box(cell.transform, "Picture", MenuArt.Circle, Color.white, new Vector2(0.5f, 1), new Vector2(0, -10), new Vector2(86, 86), new Vector2(0.5f, 1));
        info.ItemImg.preserveAspect = true;
        info.BuyButton = Button(cell.transform, "Buy", "", Green, new Vector2(0.5f, 0), new Vector2(0, 8), new Vector2(136, 40), info.Buy);
        // Button always makes a label, but here the coin price takes its place. The lookup runs
        // while that label is the only Text under the button; the price numbers are added below.
        info.BuyButton.GetComponentInChildren<Text>()!.gameObject.SetActive(false);
        var back = Node(info.BuyButton.transform, "PriceBack", Centre, new Vector2(0, 1), new Vector2(130, 32));
        info.PriceBack = back.gameObject;
        // One group for each of gold, silver and copper, centred at -42, 0 and 42. DisplayCoins
        // holds the group rather than the number, so switching an entry off removes the coin and
        // its amount together.
        for (int g = 0; g < 3; g++)
        {
            var d = Node(back.transform, "Price" + g, new Vector2(0.5f, 0.5f), new Vector2(-42 + g * 42, 0), new Vector2(42, 30));
            Box(d.transform, "Coin", MenuArt.Coin(g), Color.white, new Vector2(0, 0.5f), new Vector2(0, 0), new Vector2(16, 16), new Vector2(0, 0.5f));
            var t = Label(d.transform, "Value", "0", 16, Color.white, new Vector2(0, 0.5f), new Vector2(17, 0), new Vector2(30, 26), TextAnchor.MiddleLeft, bold: true, pivot: new Vector2(0, 0.5f));
            t.shadowColor = new Color(0, 0.2f, 0.05f, 0.7f);
            info.DisplayCoins[g] = d.gameObject;
        }
        // Covers the same spot as the buy button, so only one of the two should be visible; a new
        // cell starts with the button.
        var owned = Box(cell.transform, "Owned", MenuArt.Button, new Color(0.36f, 0.2f, 0.04f, 0.9f), new Vector2(0.5f, 0), new Vector2(0, 10), new Vector2(120, 34));
        var ot = Label(owned.transform, "Text", Txt("T_SHOP_Owned"), 17, MenuArt.Peach, Centre, new Vector2(0, 1), new Vector2(116, 30), bold: true);
        ot.shadowColor = null;
        info.GetText = owned.gameObject;
        owned.gameObject.SetActive(false);
        return info;
    }

    /// <summary>
    /// Builds the card for earning coins by watching an advert. The amounts and counters written
    /// here are starting texts, and the fields handed to the ShopingCoinInfo let it replace them.
    /// </summary>
    static ShopingCoinInfo OfferRow(Transform content)
    {
        var card = Box(content, "AdvertOffer", MenuArt.Panel, new Color(0.1f, 0.3f, 0.42f, 0.95f), TopLeft, Vector2.Zero, new Vector2(640, 200), TopLeft);
        var offer = card.gameObject.AddComponent<ShopingCoinInfo>();
        Box(card.transform, "Glow", MenuArt.Glow, new Color(1f, 0.9f, 0.5f, 0.45f), new Vector2(0, 0.5f), new Vector2(12, 0), new Vector2(180, 180), new Vector2(0, 0.5f));
        offer.ItemImg = Box(card.transform, "Picture", MenuArt.Coin(0), Color.white, new Vector2(0, 0.5f), new Vector2(42, 6), new Vector2(120, 120), new Vector2(0, 0.5f));
        offer.CoinImg = Box(card.transform, "CoinIcon", MenuArt.Coin(1), Color.white, TopLeft, new Vector2(200, -26), new Vector2(34, 34), TopLeft);
        offer.coinImg = [MenuArt.Coin(1)];
        offer.CoinNum = Label(card.transform, "Coins", "+5000", 30, MenuArt.Gold, TopLeft, new Vector2(242, -22), new Vector2(200, 40), TextAnchor.MiddleLeft, bold: true, pivot: TopLeft);
        Label(card.transform, "Content", Txt("T_Store_Content"), 18, MenuArt.Ink, TopLeft, new Vector2(200, -70), new Vector2(420, 50), TextAnchor.UpperLeft, pivot: TopLeft);
        // PinterClick is bound to the component added above, which therefore has to exist before
        // the button.
        offer.AdsButton = Button(card.transform, "Watch", Txt("T_Store_Btn"), Coral, new Vector2(0, 0), new Vector2(200, 18), new Vector2(220, 50), offer.PinterClick, 20);
        offer.AdsButton.GetComponent<RectTransform>()!.pivot = new Vector2(0, 0);
        offer.adsBtnImg = Box(offer.AdsButton.transform, "Play", MenuArt.Circle, Color.white, new Vector2(0, 0.5f), new Vector2(10, 0), new Vector2(24, 24), new Vector2(0, 0.5f));
        offer.ClickNum = Label(card.transform, "Count", "0/5", 26, MenuArt.Ink, new Vector2(1, 0), new Vector2(-24, 22), new Vector2(90, 40), TextAnchor.MiddleRight, bold: true, pivot: new Vector2(1, 0));
        offer.AdsTimer = Label(card.transform, "Countdown", "", 24, MenuArt.Gold, new Vector2(1, 1), new Vector2(-24, -22), new Vector2(160, 40), TextAnchor.MiddleRight, bold: true, pivot: new Vector2(1, 1));
        return offer;
    }

    /// <summary>
    /// The host object spans the whole parent, so its centred children sit in the middle of the
    /// shop. Only the indicator and the error box are switched off; the object with the Ads_Video
    /// component stays active, so the component can still run and show either one.
    /// </summary>
    static void AdvertPlayer(Transform parent)
    {
        var go = Child(parent, "Ads_Video");
        go.AddComponent<RectTransform>().Stretch();
        var ads = go.AddComponent<Ads_Video>();
        var spinner = Box(go.transform, "Loading", MenuArt.Glow, new Color(0.6f, 0.95f, 1f, 0.9f), Centre, Vector2.Zero, new Vector2(120, 120));
        spinner.gameObject.AddComponent<Spin>();
        spinner.gameObject.SetActive(false);
        ads.LoadingAnim = spinner.gameObject;
        var err = Box(go.transform, "ErrMsg", MenuArt.Panel, new Color(0.08f, 0.16f, 0.24f, 0.97f), Centre, Vector2.Zero, new Vector2(520, 200));
        err.raycastTarget = true;
        Label(err.transform, "Text", ServiceTexts.Mark("noadvert"), 21, MenuArt.Ink, Centre, new Vector2(0, 22), new Vector2(460, 80));
        Button(err.transform, "Ok", "✓", Green, new Vector2(0.5f, 0), new Vector2(0, 18), new Vector2(140, 46), ads.CloseErr, 26);
        err.gameObject.SetActive(false);
        ads.ErrMsg = err.gameObject;
    }

    /// <summary>The shopkeeper: a big grouper swimming in its own little window; click it and it darts happily.</summary>
    public static void Shopkeeper(Transform parent, Vector2 anchor, Vector2 pos, Vector2 size)
    {
        // This stage and the fish preview's are 2000 units apart, far more than either camera
        // shows, so neither window catches the other's fish. The picture is stretched to `size`,
        // so a size in the proportion 256 to 200 avoids distortion.
        var (tex, stage) = Stage("ShopkeeperStage", new Vector3(-4000, 0, 0), 256, 200, 0.62f, new Color(0.05f, 0.3f, 0.45f));
        var fish = PreviewFish(stage, 14, 1.6f);
        fish.Play(ShopAnimation.Idle, true);
        var frame = Box(parent, "Shopkeeper", MenuArt.Panel, new Color(0.98f, 0.9f, 0.74f), anchor, pos, size + new Vector2(10, 10));
        var raw = Node(frame.transform, "View", Centre, Vector2.Zero, size).gameObject.AddComponent<RawImage>();
        raw.texture = tex;
        // Clicks hit the picture in the menu, not the fish on its distant stage. That is why
        // ShopAnimation sits on the RawImage and gets the fish by reference.
        raw.raycastTarget = true;
        var anim = raw.gameObject.AddComponent<ShopAnimation>();
        anim.Animation = fish;
    }

    // ---------------- fish selection ----------------

    public static SelectedFishUI FishSelection(Transform parent, out GameObject panel)
    {
        var gm = GameManager.instance;
        var root = Panel(parent, "FishSelect", Txt("T_MenuBtn_SelectFish"), Centre, new Vector2(110, -10), new Vector2(1010, 640), out _);
        panel = root.gameObject;
        var scroll = Scroll(root.transform, "Grid", TopLeft, new Vector2(20, -46), new Vector2(440, 574), out var bar);
        scroll.GetComponent<RectTransform>()!.pivot = TopLeft;
        var content = scroll.content!;
        // The manager sits on the content object itself, so the boxes made below are its direct
        // children.
        var manager = content.gameObject.AddComponent<FishListButton_manager>();
        manager.Scrollbar = bar;
        int n = GameManager.FishCount;
        // Three boxes to a row, rounded up, at 132 a row plus 8 of margin: 20 fish need 7 rows and
        // 932 units.
        content.sizeDelta = new Vector2(0, MathF.Ceiling(n / 3f) * 132 + 8);
        for (int id = 0; id < n; id++)
        {
            // The remainder gives the column and the quotient the row. Id 4 is column 1, row 1, at
            // (142, -140), and neighbours are 8 apart both ways.
            var cell = Box(content.transform, "Box" + id, MenuArt.Panel, new Color(0.12f, 0.34f, 0.48f), TopLeft, new Vector2(8 + id % 3 * 134, -8 - id / 3 * 132), new Vector2(126, 124), TopLeft);
            cell.raycastTarget = true;
            var sel = Box(cell.transform, "Select", MenuArt.Panel, Color.white, Centre, Vector2.Zero, new Vector2(134, 132));
            // Only the image is disabled, the object stays active. It is 4 units larger than the
            // box on each side and lies below the picture, so it shows as a frame when enabled.
            sel.enabled = false;
            var pic = Box(cell.transform, "Picture", MenuArt.FishCard(id), Color.white, Centre, new Vector2(0, 6), new Vector2(104, 104));
            var lk = Box(cell.transform, "Lock", MenuArt.Lock, Color.white, new Vector2(1, 0), new Vector2(-6, 6), new Vector2(34, 40), new Vector2(1, 0));
            var dim = Box(cell.transform, "Dim", MenuArt.Panel, new Color(0, 0.02f, 0.05f, 0.55f), Centre, Vector2.Zero, new Vector2(126, 124));
            dim.transform.SetSiblingIndex(lk.transform.GetSiblingIndex());
            var lockGroup = Node(cell.transform, "LockGroup", Centre, Vector2.Zero, new Vector2(126, 124));
            // The dimming goes in first and the lock second, so the lock is drawn on top. The
            // group is as large as the box, which keeps the lock in the same corner, and one
            // switch on the group shows or hides both.
            dim.transform.SetParent(lockGroup.transform, false);
            lk.transform.SetParent(lockGroup.transform, false);
            var box = cell.gameObject.AddComponent<Item_Box>();
            var (life, damage, atk, speed, acc) = ShopCatalog.Stats(id);
            box.Life = life; box.Damage = damage; box.AtkSpeed = atk; box.MaxSpeed = speed; box.Accelerate = acc;
            box.fishName = FishCatalog.NameKey(id) ?? "";
            box.FishType = FishCatalog.Get(id).diet;
            box.buttonImage = pic;
            // Both entries are the same card, so the locked look comes from the LockGroup overlay
            // and not from a different picture.
            box.lockImgs = [MenuArt.FishCard(id), MenuArt.FishCard(id)];
            box.Unlock_img = lockGroup.gameObject;
            box.SelectICO = sel;
            // the keyboard and the pad land on the box as the pointer does
            var pick = cell.gameObject.AddComponent<Button>();
            // Without a target graphic this button tints nothing; it only passes a click or a
            // submit on to the box.
            pick.targetGraphic = null;
            pick.onClick.AddListener(box.PointerDown);
            Label(cell.transform, "No", (id + 1).ToString(), 14, MenuArt.Soft, TopLeft, new Vector2(8, -4), new Vector2(30, 20), TextAnchor.UpperLeft, pivot: TopLeft);
        }

        // the preview
        var ui = root.gameObject.AddComponent<SelectedFishUI>();
        var (tex, stage) = Stage("FishPreviewStage", new Vector3(-6000, 0, 0), 480, 260, 0.62f, new Color(0.04f, 0.27f, 0.42f));
        // The backdrop is built at world coordinates, half a unit behind the fish as the camera
        // sees it, so parenting it has to keep the world position: hence true.
        ArenaArt.BuildBackdrop(stage.position + new Vector3(0, -0.1f, 0.5f), 3f, 1.4f).transform.SetParent(stage, true);
        ui.FishClip = new GameObject?[n];
        // Builds every fish up front, at the same spot and switched off. FishClip is indexed by
        // fish id, and showing one means activating its entry and deactivating the one before.
        for (int id = 0; id < n; id++)
        {
            var f = PreviewFish(stage, id, 1.5f);
            f.gameObject.AddComponent<PreviewSwim>();
            f.gameObject.SetActive(false);
            ui.FishClip[id] = f.gameObject;
        }
        var frame = Box(root.transform, "Preview", MenuArt.Panel, MenuArt.Sand, new Vector2(1, 1), new Vector2(-26, -46), new Vector2(490, 270), new Vector2(1, 1));
        var raw = Node(frame.transform, "View", Centre, Vector2.Zero, new Vector2(480, 260)).gameObject.AddComponent<RawImage>();
        raw.texture = tex;
        ui.fishName = Label(root.transform, "Name", "", 28, MenuArt.Gold, new Vector2(1, 1), new Vector2(-26, -326), new Vector2(340, 40), TextAnchor.MiddleLeft, bold: true, pivot: new Vector2(1, 1));
        // Replaces the position given above. The name now ends 176 from the panel's right edge, 10
        // units short of the type badge, which covers 26 to 166.
        ui.fishName.rectTransform.anchoredPosition = new Vector2(-176, -326);
        var typeBack = Box(root.transform, "TypeBack", MenuArt.Button, new Color(0.36f, 0.2f, 0.04f), new Vector2(1, 1), new Vector2(-26, -328), new Vector2(140, 36), new Vector2(1, 1));
        ui.fishType = Label(typeBack.transform, "Type", "", 17, MenuArt.Peach, Centre, new Vector2(0, 1), new Vector2(134, 32), bold: true);
        // This order is shared: index s picks the label, the bar's colour and the place in bars,
        // which is unpacked by position below. Entry 2, the attack speed, ends up in ui.Defense.
        string[] statKeys = ["T_SF_INFO_Life", "T_SF_INFO_Damage", "T_SF_INFO_AtkSpeed", "T_SF_INFO_Speed", "T_SF_INFO_Accelerate"];
        var bars = new FishSetup_Levelvalue_UI[5];
        for (int s = 0; s < 5; s++)
        {
            // Rows go down in steps of 34, from -376 to -512.
            float y = -376 - s * 34;
            // The final x of -366 ends the label 20 units left of its bar, which spans 346 to 26
            // from the right edge.
            Label(root.transform, "Stat" + s, Txt(statKeys[s]), 18, MenuArt.Soft, new Vector2(1, 1), new Vector2(-336, y), new Vector2(150, 30), TextAnchor.MiddleLeft, pivot: new Vector2(1, 1)).rectTransform.anchoredPosition = new Vector2(-366, y);
            var barGo = Node(root.transform, "Bar" + s, new Vector2(1, 1), new Vector2(-26, y - 3), new Vector2(320, 24), new Vector2(1, 1));
            var lv = barGo.gameObject.AddComponent<FishSetup_Levelvalue_UI>();
            lv.mark = new Image?[5];
            for (int k = 0; k < 5; k++)
            {
                // The dark slots always show the full range of five, while only the marks above
                // them are handed over in lv.mark. Five steps of 64 fill the bar's 320 units, and
                // a mark lies 2 inside its slot on each side.
                Box(barGo.transform, "Slot" + k, MenuArt.Button, new Color(0, 0.05f, 0.1f, 0.7f), new Vector2(0, 0.5f), new Vector2(k * 64, 0), new Vector2(60, 22), new Vector2(0, 0.5f));
                lv.mark[k] = Box(barGo.transform, "Mark" + k, MenuArt.Button, Color.Lerp(HudSkillColor(s), Color.white, 0.1f), new Vector2(0, 0.5f), new Vector2(k * 64 + 2, 0), new Vector2(56, 18), new Vector2(0, 0.5f));
            }
            bars[s] = lv;
        }
        (ui.Life, ui.Damage, ui.Defense, ui.Speed, ui.Acclerate) = (bars[0], bars[1], bars[2], bars[3], bars[4]);
        ui.autoSkill = ToggleRow(root.transform, Txt("T_SF_AutoSkill"), new Vector2(1, 0), new Vector2(-360, 26));
        var ok = Button(root.transform, "Confirm", "✓", Green, new Vector2(1, 0), new Vector2(-26, 20), new Vector2(150, 50), ui.SaveFishID, 28);
        ok.GetComponent<RectTransform>()!.pivot = new Vector2(1, 0);
        return ui;
    }

    /// <summary>
    /// Maps a stat row to its entry in the HUD's colours, whose entries 1 and 2 are in the other
    /// order: damage (1) takes colour 2 and attack speed (2) colour 1. Anything beyond 3 takes
    /// colour 4.
    /// </summary>
    static Color HudSkillColor(int s) => Hud.HudArt.SkillColors[s switch { 0 => 0, 1 => 2, 2 => 1, 3 => 3, _ => 4 }];

    static Toggle ToggleRow(Transform parent, string label, Vector2 anchor, Vector2 pos)
    {
        // The pivot is the lower left corner whatever the anchor, so pos says where the row's left
        // end begins; with x = -360 from the right edge it runs to -40.
        var row = Node(parent, "AutoSkill", anchor, pos, new Vector2(320, 40), new Vector2(0, 0));
        var box = Box(row.transform, "Box", MenuArt.Button, new Color(0, 0.05f, 0.1f, 0.85f), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(36, 34), new Vector2(0, 0.5f));
        var check = Box(box.transform, "Check", MenuArt.Check, MenuArt.Gold, Centre, Vector2.Zero, new Vector2(28, 28));
        Label(row.transform, "Label", label, 18, MenuArt.Ink, new Vector2(0, 0.5f), new Vector2(46, 0), new Vector2(270, 36), TextAnchor.MiddleLeft, pivot: new Vector2(0, 0.5f));
        var t = row.gameObject.AddComponent<Toggle>();
        t.targetGraphic = box;
        // The toggle shows this picture for its on state, while the box behind it takes the hover
        // and press tint.
        t.graphic = check;
        return t;
    }

    // ---------------- profile ----------------

    public static PlayerInfoOder ProfilePanel(Transform parent, out GameObject panel)
    {
        var root = Panel(parent, "Profile", "", Centre, new Vector2(110, -10), new Vector2(760, 560), out var title);
        title.transform.parent!.gameObject.SetActive(false);
        panel = root.gameObject;
        var p = root.gameObject.AddComponent<PlayerInfoOder>();
        // The position in this array is the number MenuArt.Avatar takes, so the order must not
        // change.
        p.avatars = Enumerable.Range(0, MenuArt.AvatarCount).Select(MenuArt.Avatar).ToArray();
        p.unlockerLv = MenuArt.AvatarUnlockLevels;
        p.lockerSprite = MenuArt.Lock;
        Box(root.transform, "AvatarGlow", MenuArt.Glow, new Color(0.6f, 0.95f, 1f, 0.5f), TopLeft, new Vector2(10, -10), new Vector2(230, 230), TopLeft);
        p.avatar = Box(root.transform, "Avatar", MenuArt.Avatar(0), Color.white, TopLeft, new Vector2(36, -36), new Vector2(180, 180), TopLeft);
        p.Level = Label(root.transform, "Level", "Lv.1", 34, MenuArt.Gold, TopLeft, new Vector2(250, -40), new Vector2(200, 44), TextAnchor.MiddleLeft, bold: true, pivot: TopLeft);
        var expBack = Box(root.transform, "ExpBack", MenuArt.Button, new Color(0, 0.05f, 0.1f, 0.85f), TopLeft, new Vector2(250, -92), new Vector2(460, 26), TopLeft);
        p.expbar = Box(expBack.transform, "Fill", MenuArt.Button, new Color(0.35f, 0.9f, 0.55f), Centre, Vector2.Zero, new Vector2(452, 20));
        // Box has already chosen a type from the sprite's border, so this has to come after it. A
        // filled image shows progress through fillAmount, from 0 to 1, without being resized.
        p.expbar.type = ImageType.Filled; p.expbar.fillMethod = FillMethod.Horizontal;
        p.nextexp = Label(root.transform, "Next", "", 18, MenuArt.Soft, TopLeft, new Vector2(250, -122), new Vector2(460, 28), TextAnchor.MiddleLeft, pivot: TopLeft);
        var wallet = Wallet(root.transform, "Wallet", TopLeft, new Vector2(250, -160));
        wallet[0]!.transform.parent!.GetComponent<RectTransform>()!.pivot = TopLeft;
        p.Coins = wallet;
        var scroll = Scroll(root.transform, "Avatars", new Vector2(0.5f, 0), new Vector2(-40, 20), new Vector2(330, 300), out _);
        scroll.GetComponent<RectTransform>()!.pivot = new Vector2(0.5f, 0);
        p.AvatarGroup = scroll.content;
        // Passed as a method, which the profile component calls for each avatar it lists under
        // AvatarGroup.
        p.avatarItem = AvatarButton;
        var ok = Button(root.transform, "Confirm", "✓", Green, new Vector2(1, 0), new Vector2(-30, 24), new Vector2(150, 50), p.SaveSet, 28);
        ok.GetComponent<RectTransform>()!.pivot = new Vector2(1, 0);
        return p;
    }

    static AvatarItem AvatarButton(Transform parent)
    {
        var img = Box(parent, "AvatarItem", MenuArt.Avatar(0), Color.white, TopLeft, Vector2.Zero, new Vector2(70, 70), TopLeft);
        var b = img.gameObject.AddComponent<Button>();
        b.targetGraphic = img;
        // Disabled avatars get their own tint with an alpha of 0.9 instead of 0.7, so the picture
        // stays easy to make out.
        b.colors = ButtonColors with { disabledColor = new Color(0.55f, 0.6f, 0.65f, 0.9f) };
        var item = img.gameObject.AddComponent<AvatarItem>();
        item._btn = b; item._img = img;
        item._btnText = Label(img.transform, "Level", "", 15, Color.white, new Vector2(0.5f, 0), new Vector2(0, 4), new Vector2(68, 22), bold: true, pivot: new Vector2(0.5f, 0));
        item._btnText.outlineColor = new Color(0, 0, 0, 0.8f);
        item._icon = Box(img.transform, "Icon", MenuArt.Circle, new Color(0, 0.04f, 0.08f, 0.55f), Centre, Vector2.Zero, new Vector2(70, 70)).gameObject;
        // The dark cover was added after the level text and would hide it; as the first child it
        // darkens the avatar but lies beneath the text.
        item._icon.transform.SetSiblingIndex(0);
        return item;
    }

    /// <summary>The small profile card of the menus: avatar, level, experience bar and wallet.</summary>
    public static PlayerMoneyInfo ProfileCard(Transform parent, Vector2 anchor, Vector2 pos, Action? onClick)
    {
        // The pivot is fixed to the upper left corner, so pos places that corner whichever anchor
        // the caller picks.
        var card = Box(parent, "ProfileCard", MenuArt.Panel, MenuArt.PanelTint, anchor, pos, new Vector2(230, 130), TopLeft);
        var info = card.gameObject.AddComponent<PlayerMoneyInfo>();
        info.displayType = PlayerMoneyInfo.DisplayType.Title;
        info.AvatarImgs = Enumerable.Range(0, MenuArt.AvatarCount).Select(MenuArt.Avatar).ToArray();
        info.Avatar_image = Box(card.transform, "Avatar", MenuArt.Avatar(0), Color.white, TopLeft, new Vector2(10, -10), new Vector2(72, 72), TopLeft);
        // Only the avatar reacts to clicks, not the whole card; with a null onClick it still tints
        // but does nothing.
        var b = info.Avatar_image.gameObject.AddComponent<Button>();
        b.targetGraphic = info.Avatar_image; b.colors = ButtonColors;
        if (onClick is not null) b.onClick.AddListener(onClick);
        info.level = Label(card.transform, "Level", "Lv.1", 24, MenuArt.Gold, TopLeft, new Vector2(92, -14), new Vector2(130, 30), TextAnchor.MiddleLeft, bold: true, pivot: TopLeft);
        var back = Box(card.transform, "ExpBack", MenuArt.Button, new Color(0, 0.05f, 0.1f, 0.85f), TopLeft, new Vector2(92, -52), new Vector2(126, 16), TopLeft);
        info.expbar = Box(back.transform, "Fill", MenuArt.Button, new Color(0.35f, 0.9f, 0.55f), Centre, Vector2.Zero, new Vector2(120, 12));
        info.expbar.type = ImageType.Filled; info.expbar.fillMethod = FillMethod.Horizontal;
        info.Coins = Wallet(card.transform, "Wallet", TopLeft, new Vector2(10, -92), 0.7f);
        // Wallet took its anchor as pivot too. Moving the pivot to the left middle makes -92 the
        // centre line of the coins instead of their top edge.
        info.Coins[0]!.transform.parent!.GetComponent<RectTransform>()!.pivot = new Vector2(0, 0.5f);
        return info;
    }

    // ---------------- help ----------------

    public static HelpTab Help(Transform parent, out GameObject panel)
    {
        var root = Panel(parent, "Help", Txt("T_Help_title"), Centre, new Vector2(110, -10), new Vector2(1010, 620), out _);
        panel = root.gameObject;
        var tab = root.gameObject.AddComponent<HelpTab>();
        var scroll = Scroll(root.transform, "Page", new Vector2(0.5f, 0), new Vector2(0, 86), new Vector2(960, 420), out _);
        scroll.GetComponent<RectTransform>()!.pivot = new Vector2(0.5f, 0);
        tab.main = scroll;
        // All pages are put in this viewport at the same place, next to the content that Scroll
        // made. HelpTab gets them in Conts and has to show one at a time.
        var viewport = scroll.viewport!;
        // Tabs, pages, both arrays and the loop count go by the same index, so another tab means
        // extending all of them.
        string[] tabs = ["T_Help_Tab1", "T_Help_Tab2", "T_Help_Tab3"];
        (string key, string keys)[][] pages =
        [
            [("T_Help_Move", "WASD ←↑→↓ / RMB"), ("T_Help_Attack", "L-Ctrl / LMB"), ("T_Help_Speed", "E / Space"), ("T_Help_SkillUp", "1 - 6"), ("T_Help_Select_L", "LB"), ("T_Help_Select_R", "RB"), ("T_Help_EmoteMenu", "C"), ("T_Help_EmoteBtn", "☺")],
            [("T_Help_HP", "♥"), ("T_Help_SizeLv", "DNA"), ("T_Help_SkillUpBtn", "▲"), ("T_Help_Ranking", "#1"), ("T_Help_MiniMap", "◎"), ("T_Help_Menu", "Esc"), ("T_Help_Emoji", "☺")],
            [("T_Help_Tip01", "1"), ("T_Help_Tip02", "2"), ("T_Help_Tip03", "3")],
        ];
        tab.buttons = new Button?[3];
        tab.Conts = new GameObject?[3];
        for (int i = 0; i < 3; i++)
        {
            int id = i;
            tab.buttons[i] = Button(root.transform, "Tab" + i, Txt(tabs[i]), Blue, TopLeft, new Vector2(40 + i * 210, -54), new Vector2(200, 48), () => tab.TabChange(id));
            tab.buttons[i]!.GetComponent<RectTransform>()!.pivot = TopLeft;
            // A disabled tab turns yellow instead of grey, so it can stand out as the chosen one.
            tab.buttons[i]!.colors = ButtonColors with { disabledColor = new Color(1f, 0.8f, 0.4f, 1f) };
            var page = Child(viewport.transform, "Content" + i).AddComponent<RectTransform>();
            page.anchorMin = new Vector2(0, 1); page.anchorMax = new Vector2(1, 1); page.pivot = new Vector2(0.5f, 1);
            // The last page has taller rows, 90 instead of 50. With 8, 7 and 3 rows the pages come
            // to 410, 360 and 280 units.
            float rowH = i == 2 ? 90 : 50;
            page.sizeDelta = new Vector2(0, pages[i].Length * rowH + 10);
            for (int r = 0; r < pages[i].Length; r++)
            {
                var (key, glyph) = pages[i][r];
                var chip = Box(page.transform, "Key" + r, MenuArt.Button, new Color(0.98f, 0.9f, 0.74f), TopLeft, new Vector2(14, -8 - r * rowH), new Vector2(170, rowH - 10), TopLeft);
                var kt = Label(chip.transform, "Glyph", glyph, 18, MenuArt.Wood, Centre, Vector2.Zero, new Vector2(164, rowH - 14), bold: true);
                kt.shadowColor = null;
                Label(page.transform, "Text" + r, Txt(key), 19, MenuArt.Ink, TopLeft, new Vector2(200, -8 - r * rowH), new Vector2(720, rowH - 10), TextAnchor.MiddleLeft, pivot: TopLeft);
            }
            tab.Conts[i] = page.gameObject;
        }
        // Made without a click action; the helpTutorialBtn added below gets the button through
        // openBtn.
        var tut = Button(root.transform, "TutorialButton", Txt("Help_Tutorial_Btn"), Coral, new Vector2(0.5f, 0), new Vector2(0, 18), new Vector2(240, 52), null, 21);
        tut.GetComponent<RectTransform>()!.pivot = new Vector2(0.5f, 0);
        tut.gameObject.AddComponent<helpTutorialBtn>().openBtn = tut;
        return tab;
    }

    // ---------------- services ----------------

    public static AchievementsPanel Services(Transform parent, out GameObject panel)
    {
        var root = Panel(parent, "Services", ServiceTexts.Mark("title"), Centre, new Vector2(110, -10), new Vector2(1010, 640), out _);
        panel = root.gameObject;
        var list = root.gameObject.AddComponent<AchievementsPanel>();
        // Signing in and listing are two components on the same panel, joined only by the SignedIn
        // callback below, which reloads the list.
        var control = root.gameObject.AddComponent<GameServicesControl>();
        var signIn = Button(root.transform, "SignIn", "Sign in", Blue, TopLeft, new Vector2(24, -48), new Vector2(170, 44), control.SignIn);
        signIn.GetComponent<RectTransform>()!.pivot = TopLeft;
        control.signInButton = signIn;
        control.signInButtonText = signIn.GetComponentInChildren<Text>();
        control.authStatusText = Label(root.transform, "Status", "", 18, MenuArt.Soft, TopLeft, new Vector2(210, -50), new Vector2(420, 40), TextAnchor.MiddleLeft, pivot: TopLeft);
        control.SignedIn = list.Reload;
        list.status = Label(root.transform, "Offline", "", 17, MenuArt.Gold, new Vector2(1, 1), new Vector2(-30, -50), new Vector2(320, 40), TextAnchor.MiddleRight, pivot: new Vector2(1, 1));
        var scroll = Scroll(root.transform, "Achievements", TopLeft, new Vector2(20, -104), new Vector2(520, 516), out _);
        scroll.GetComponent<RectTransform>()!.pivot = TopLeft;
        var content = scroll.content!;
        // Each row takes 62 units, 56 for the box and 6 between boxes, plus 8 of margin: 10
        // achievements need 628.
        content.sizeDelta = new Vector2(0, CloudReports.AchievementIds.Length * 62 + 8);
        for (int i = 0; i < CloudReports.AchievementIds.Length; i++)
        {
            string id = CloudReports.AchievementIds[i];
            var row = Box(content.transform, id, MenuArt.Panel, new Color(0.1f, 0.28f, 0.4f, 0.95f), TopLeft, new Vector2(6, -6 - i * 62), new Vector2(470, 56), TopLeft);
            // The medals repeat gold, silver, copper by position in the list, so row 4 is silver.
            // The dark tint is the starting look, and the picture is handed to the list so that it
            // can change.
            var medal = Box(row.transform, "Medal", MenuArt.Coin(i % 3 == 0 ? 0 : i % 3 == 1 ? 1 : 2), new Color(0.3f, 0.35f, 0.4f, 0.8f), new Vector2(0, 0.5f), new Vector2(8, 0), new Vector2(40, 40), new Vector2(0, 0.5f));
            Label(row.transform, "Name", ServiceTexts.Mark(id), 17, MenuArt.Ink, TopLeft, new Vector2(58, -4), new Vector2(300, 24), TextAnchor.MiddleLeft, bold: true, pivot: TopLeft);
            var back = Box(row.transform, "BarBack", MenuArt.Button, new Color(0, 0.05f, 0.1f, 0.85f), TopLeft, new Vector2(58, -32), new Vector2(330, 16), TopLeft);
            var fill = Box(back.transform, "Fill", MenuArt.Button, new Color(0.35f, 0.85f, 1f), Centre, Vector2.Zero, new Vector2(326, 12));
            fill.type = ImageType.Filled; fill.fillMethod = FillMethod.Horizontal; fill.fillAmount = 0;
            var pct = Label(row.transform, "Percent", "0%", 18, MenuArt.Gold, new Vector2(1, 0.5f), new Vector2(-10, 0), new Vector2(70, 30), TextAnchor.MiddleRight, bold: true, pivot: new Vector2(1, 0.5f));
            // Keyed by achievement id, so a row is found whatever order results arrive in; the ids
            // must be distinct or a later row replaces an earlier one.
            list.rows[id] = (fill, pct, medal);
        }
        for (int b = 0; b < CloudReports.LeaderboardIds.Length; b++)
        {
            string id = CloudReports.LeaderboardIds[b];
            // Two columns counted from the right edge: even entries go left, odd ones right. Entry
            // 2 starts the second line at (-242, -276). Cards of 214 by 164 on steps of 222 and
            // 172 leave gaps of 8.
            var card = Box(root.transform, id, MenuArt.Panel, new Color(0.1f, 0.28f, 0.4f, 0.95f), new Vector2(1, 1), new Vector2(-20 - (1 - b % 2) * 222, -104 - b / 2 * 172), new Vector2(214, 164), new Vector2(1, 1));
            Label(card.transform, "Title", ServiceTexts.Mark(id), 15, MenuArt.Gold, new Vector2(0.5f, 1), new Vector2(0, -6), new Vector2(204, 40), bold: true, pivot: new Vector2(0.5f, 1));
            var text = Label(card.transform, "Rows", "—", 15, MenuArt.Ink, new Vector2(0.5f, 1), new Vector2(0, -48), new Vector2(196, 110), TextAnchor.UpperLeft, pivot: new Vector2(0.5f, 1));
            list.boards.Add((id, text));
        }
        return list;
    }
}

/// <summary>Turns its object slowly: the waiting indicator.</summary>
public sealed class Spin : Component
{
    /// <summary>
    /// Adds a small clockwise turn each frame at 4 radians a second, about 1.6 seconds for a full
    /// circle. Unscaled time keeps it turning while game time is stopped.
    /// </summary>
    protected override void Update() => transform.localRotation *= System.Numerics.Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -4f * Engine.Time.unscaledDeltaTime);
}

/// <summary>The previewed fish swims gently to and fro in its window.</summary>
public sealed class PreviewSwim : Component
{
    private float _t;
    /// <summary>
    /// The resting place, taken once at Start. Offsets are added to it rather than to the current
    /// position, so the fish cannot drift away.
    /// </summary>
    private Vector3 _home;

    protected override void Start() => _home = transform.localPosition;

    protected override void Update()
    {
        _t += Engine.Time.unscaledDeltaTime;
        // Sideways the fish moves up to 0.12 units in about 10.5 seconds, and up and down 0.05 in
        // about 4.8; the unequal periods keep the path from being a plain line. Both sines start
        // at 0, so the motion begins at the resting place without a jump.
        transform.localPosition = _home + new Vector3(MathF.Sin(_t * 0.6f) * 0.12f, MathF.Sin(_t * 1.3f) * 0.05f, 0);
    }
}
