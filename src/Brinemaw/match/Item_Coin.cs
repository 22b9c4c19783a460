using Brinemaw.Content;
using Brinemaw.Engine;
using Brinemaw.Engine.Physics;
using Brinemaw.Engine.UI;
using Brinemaw.Fish;
using Brinemaw.Hud;
using Brinemaw.Menus;
using Brinemaw.Net;
using Brinemaw.Platform;
using Brinemaw.Profile;

namespace Brinemaw.Match;

public enum CoinType { copper = 0, silver = 1, gold = 2 }

/// <summary>
/// A coin lying at a coin point. The player whose own fish touches it is credited on that player's client;
/// the coin then leaves every client.
/// </summary>
public sealed class Item_Coin : NetworkBehaviour
{
    public int CoinNum = 1;
    public CoinType coinType;
    public string CoinGetUI = "";
    public string pickupEffect = "";

    private bool _taken;

    protected override void OnTriggerEnter2D(Collider2D other) => Touched(other.GetComponentInParent<PlayerControl>());

    /// <summary>A player fish touched the coin on this client.</summary>
    public void Touched(PlayerControl? fish)
    {
        if (fish is null || _taken || IsRemoved) return;
        if (fish == PlayerControl.localInstance && fish.IsOwner)
        {
            _taken = true;
            Credit(fish);
            // the coin is the room's: take it over so that this client may remove it everywhere
            networkView?.RequestOwnership();
            RoomNetwork.Destroy(gameObject);
            return;
        }
        if (networkView is not { IsBound: true } nv || nv.IsMine)
        {
            _taken = true;
            RoomNetwork.Destroy(gameObject);
        }
    }

    private void Credit(PlayerControl fish)
    {
        if (GameManager.instance is { } gm)
        {
            gm.Pdata.Make(CoinNum);
            gm.Pdata.TotalCoinsCollectedInGame += CoinNum;
        }
        fish.coinsCollected += CoinNum;
        ShowLabel(fish);
        AchievementClient.OnGameStateChange(AchievementClient.k_EClientGetCoins, CoinNum);
        EffectPool.Spawn(pickupEffect, transform.position, transform.rotation);
        Debug.Log("Coins +" + CoinNum + " (" + coinType + ")");
    }

    private void ShowLabel(PlayerControl fish)
    {
        if (string.IsNullOrEmpty(CoinGetUI) || !world.Templates.Contains(CoinGetUI)) return;
        var canvas = CanvasData.instance?.transform ?? GameObject.Find(MatchCanvasName)?.transform;
        if (canvas is null) return;
        var label = Instantiate(CoinGetUI, canvas);
        var cam = Camera.main;
        var p = fish.transform.position;
        var screen = cam is null ? p : cam.WorldToScreenPoint(p);
        label.transform.position = new System.Numerics.Vector3(screen.X, screen.Y, 0);
        label.GetComponent<CoinsGetUI>()?.SetUI(1, coinType);
    }

    /// <summary>The match's screen canvas, where floating labels go when no effect canvas is registered.</summary>
    public const string MatchCanvasName = "MatchCanvas";
}

/// <summary>The floating "+n" label of a picked-up coin: the coin's icon and its count, rising and fading.</summary>
public sealed class CoinsGetUI : Component
{
    public Sprite?[] CoinSprites = new Sprite?[3];
    public Image? UIimg;
    public Text? CoinTxt;
    public RectTransform? rect;
    public const float Life = 2f;

    private float _age;

    protected override void Awake()
    {
        CoinTxt ??= GetComponent<Text>() ?? GetComponentInChildren<Text>(true);
        rect ??= GetComponent<RectTransform>();
    }

    protected override void Start() => Destroy(gameObject, Life);

    /// <summary>Shows the coin of <paramref name="type"/> and "+<paramref name="num"/>"; an unknown type changes nothing.</summary>
    public void SetUI(int num, CoinType type)
    {
        int i = (int)type;
        if (i < 0 || i >= CoinSprites.Length) return;
        if (UIimg is not null) UIimg.sprite = CoinSprites[i];
        if (CoinTxt is not null) CoinTxt.text = "+" + num;
    }

    protected override void LateUpdate()
    {
        var p = transform.position;
        transform.position = p with { Y = p.Y + 0.3f };
        _age += Time.deltaTime;
        float a = Math.Clamp((Life - _age) / 0.5f, 0, 1);
        if (UIimg is not null) UIimg.color = UIimg.color with { a = a };
        if (CoinTxt is not null) CoinTxt.color = CoinTxt.color with { a = a };
    }
}
