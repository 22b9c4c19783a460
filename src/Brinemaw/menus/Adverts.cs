using System.Collections;
using System.Numerics;
using Brinemaw.Engine;
using Brinemaw.Engine.UI;
using Brinemaw.Profile;

namespace Brinemaw.Menus;

/// <summary>How a shown advert ended.</summary>
public enum ShowResult { Failed, Skipped, Finished }

/// <summary>The advert service as the game uses it: ready or not for a placement, and showing an advert with a completion callback.</summary>
public interface IAdvertService
{
    void Initialize(string gameId, bool testMode);
    bool IsReady(string placementId);
    /// <summary>Shows the placement's advert; null when its content is not a showable advert.</summary>
    bool Show(string placementId, Action<ShowResult> onComplete);
}

/// <summary>
/// Rewarded adverts. A request waits up to 10 seconds for an advert to be ready, shows it, and for a paying
/// advert that was watched or skipped asks the game service for the reward: the service alone decides
/// whether this advert pays (its window and cool-down), so no client can pay itself.
/// </summary>
public sealed class Ads_Video : Component
{
    public enum Type { Mission = 0, GetMoney = 1 }

    public const float WaitLimit = 10f;
    public const int OfferCoins = 5000;
    public const int PerWindow = 5;
    public const double CoolDownSeconds = 21600;

    private static readonly WorldLocal<Ads_Video?> _instance = new();
    public static Ads_Video? instance { get => _instance.Value; private set => _instance.Value = value; }

    public string gameID = "brinemaw-house";
    public bool testMode = true;
    public string placementId = "";
    public Type type;
    public GameObject? ErrMsg;
    public int AdsMoney;
    public GameObject? LoadingAnim;
    public IAdvertService? Service;
    /// <summary>Asks the game service to pay one advert; the default goes through <see cref="GameServices"/>.</summary>
    public Action<Action<ServiceOutcome, ServiceAdvert?>>? ClaimReward;
    /// <summary>Asks the game service where the player's window stands; the default goes through <see cref="GameServices"/>.</summary>
    public Action<Action<ServiceOutcome, ServiceAdvert?>>? QueryWindow;

    protected override void Start()
    {
        if (instance != null && instance != this)
        {
            Destroy(gameObject);
            return;
        }
        instance = this;
        Service ??= new HouseAdverts();
        ClaimReward ??= cb => GameServices.Current.ClaimAdvert(cb);
        QueryWindow ??= cb => { if (GameServices.Current.IsSignedIn) GameServices.Current.AdvertState(cb); };
        Service.Initialize(gameID, testMode);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public void VideoAds(int ID)
    {
        if (ID == 1) { AdsMoney = 50; Request(Type.GetMoney); }
        else if (ID == 0) Request(Type.Mission);
    }

    public void VideoAds(Type t)
    {
        if (t == Type.GetMoney) AdsMoney = OfferCoins;
        Request(t);
    }

    public void VideoAds(Type t, int GemNum)
    {
        AdsMoney = GemNum;
        Request(t);
    }

    private void Request(Type t)
    {
        type = t;
        StartRoutineAfresh("WaitForAd", WaitForAd(t));
    }

    /// <summary>The wait running now, if any (a new request replaces it).</summary>
    public bool Waiting { get; private set; }

    private IEnumerator WaitForAd(Type t)
    {
        Waiting = true;
        float elapsed = 0;
        while (Service is null || !Service.IsReady(placementId))
        {
            LoadingAnim?.SetActive(true);
            yield return null;
            elapsed += Engine.Time.deltaTime;
            if (elapsed > WaitLimit)
            {
                Waiting = false;
                ShowErrMsg();
                yield break;
            }
        }
        Waiting = false;
        LoadingAnim?.SetActive(false);
        Service.Show(placementId, t == Type.GetMoney ? AdFinished_getMoney : AdFinished_Mission);
    }

    private void ShowErrMsg()
    {
        LoadingAnim?.SetActive(false);
        ErrMsg?.SetActive(true);
    }

    public void CloseErr()
    {
        ErrMsg?.SetActive(false);
        LoadingAnim?.SetActive(false);
    }

    public void AdFinished_getMoney(ShowResult result)
    {
        if (result == ShowResult.Failed) return;
        int money = AdsMoney;
        if (ClaimReward is null) return;
        ClaimReward((outcome, answer) =>
        {
            if (outcome == ServiceOutcome.Ok && answer is { Paid: true })
            {
                CoinCM_Bonus(money);
                return;
            }
            if (answer is { Reason: not null } && answer.Count >= answer.PerWindow)
            {
                // the service says the window is used up: show its cool-down rather than letting the player try again
                var gm = GameManager.instance;
                if (gm is not null)
                {
                    gm.Pdata.CMClick = Math.Max(gm.Pdata.CMClick, PerWindow);
                    gm.Pdata.CMTime = gm.CurTime.AddSeconds(answer.CoolDownSeconds);
                    gm.CmOverTime = answer.CoolDownSeconds;
                }
                ShopingCoinInfo.instance?.Resting(answer.CoolDownSeconds);
                return;
            }
            Debug.LogWarning($"advert reward not paid: {(outcome == ServiceOutcome.Ok ? answer?.Reason : outcome.ToString())}");
            ShowErrMsg();
        });
    }

    public void AdFinished_Mission(ShowResult result) { }

    public void CoinCM_Bonus(int money)
    {
        var gm = GameManager.instance;
        if (gm is null) return;
        gm.Pdata.CMClick += 1;
        gm.Pdata.Make(money);
        ShopingCoinInfo.instance?.CheckUI();
        gm.PlayerDataSaveMethod();
    }
}

/// <summary>The advert cool-down's countdown text.</summary>
public static class AdvertClock
{
    /// <summary>h:m:s without leading zeros (5 hours 4 minutes 3 seconds reads 5:4:3).</summary>
    public static string Countdown(double t)
    {
        int h = (int)(t / 3600), m = (int)(t % 3600 / 60), s = (int)(t % 60);
        return $"{h}:{m}:{s}";
    }
}

/// <summary>The coin tab's advert offer: the count of the window ("n/5"), the button, and the countdown while the offer rests.</summary>
public sealed class ShopingCoinInfo : Component
{
    private static readonly WorldLocal<ShopingCoinInfo?> _instance = new();
    public static ShopingCoinInfo? instance { get => _instance.Value; private set => _instance.Value = value; }

    public Image? ItemImg;
    public Sprite?[] coinImg = [];
    public Image? CoinImg;
    public Text? CoinNum;
    public int Price;
    public Button? AdsButton;
    public Image? adsBtnImg;
    public Text? ClickNum;
    public Text? AdsTimer;
    public double Timer;
    private bool _setUp;

    public void SetUp(Sprite? picture, int count)
    {
        if (ItemImg != null && picture != null) ItemImg.sprite = picture;
        Price = count;
        AdsType();
        if (CoinImg != null && coinImg.Length > 0) CoinImg.sprite = coinImg[0];
        if (instance == null) instance = this;
        if (CoinNum != null) CoinNum.text = "+" + count;
        LoadTimer();
        _setUp = true;
        Shown();
    }

    protected override void OnDestroy() => Release();

    /// <summary>Stops being the offer that hears of pay-outs (its row is being removed; a new one takes over).</summary>
    public void Release()
    {
        if (instance == this) instance = null;
    }

    private static PlayerData? P => GameManager.instance?.Pdata;

    public void AdsType()
    {
        if (P is not { } p) return;
        AdsButton?.gameObject.SetActive(true);
        ClickNum?.gameObject.SetActive(true);
        bool locked = p.CMClick > 4;
        AdsTimer?.gameObject.SetActive(locked);
        if (adsBtnImg != null) adsBtnImg.enabled = !locked;
        if (AdsButton != null) AdsButton.interactable = !locked;
    }

    public void LoadTimer()
    {
        if (GameManager.instance is not { } gm) return;
        // a fresh read of the network clock starts; the time left is the one from the last read
        gm.NetTimeUpdate();
        Timer = gm.CmOverTime;
    }

    public void PinterClick() => AdsBtnOnClick();

    public void AdsBtnOnClick()
    {
        Ads_Video.instance?.VideoAds(Ads_Video.Type.GetMoney, Ads_Video.OfferCoins);
        CheckUI();
    }

    public void CheckUI()
    {
        if (P is { CMClick: > 4 } && GameManager.instance is { } gm)
        {
            // a rest already running (the service told us of it, or this window's end was counted) is not restarted
            gm.CmOverTime = NetworkTime.CoolDownLeft(gm.CurTime, gm.Pdata.CMTime);
            if (gm.CmOverTime <= 0) gm.AddCMTime();
            Timer = gm.CmOverTime;
        }
        AdsType();
        UpdateCountText();
    }

    /// <summary>The service reported the offer resting: show its countdown.</summary>
    public void Resting(double seconds)
    {
        Timer = seconds;
        AdsType();
        UpdateCountText();
    }

    protected override void OnEnable()
    {
        if (_setUp) Shown();
    }

    private void Shown()
    {
        LoadTimer();
        if (Timer <= 0 && P is { CMClick: > 4 }) CMTimeUpdate(0);
        UpdateCountText();
        // the service keeps the window too, on its own clock: its word settles a rest the local clock cannot
        // judge (no network time yet, or a restart in the middle of a rest)
        Ads_Video.instance?.QueryWindow?.Invoke((outcome, state) =>
        {
            if (outcome != ServiceOutcome.Ok || state is null || P is not { } p) return;
            if (state.Count >= state.PerWindow && state.CoolDownSeconds > 0)
            {
                p.CMClick = Math.Max(p.CMClick, Ads_Video.PerWindow);
                if (GameManager.instance is { } gm)
                {
                    gm.Pdata.CMTime = gm.CurTime.AddSeconds(state.CoolDownSeconds);
                    gm.CmOverTime = state.CoolDownSeconds;
                }
                Resting(state.CoolDownSeconds);
            }
            else if (p.CMClick > 4 || p.CMClick != state.Count)
            {
                p.CMClick = state.Count;
                Timer = 0;
                AdsType();
                UpdateCountText();
            }
        });
    }

    protected override void FixedUpdate()
    {
        if (Timer > 0 && P is { CMClick: > 4 }) CMTimeUpdate(Engine.Time.fixedDeltaTime);
        UpdateCountText();
    }

    private void UpdateCountText()
    {
        if (ClickNum != null && P is { } p) ClickNum.text = p.CMClick + "/5";
    }

    public void CMTimeUpdate() => CMTimeUpdate(Engine.Time.fixedDeltaTime);

    private void CMTimeUpdate(float step)
    {
        Timer -= step;
        if (Timer <= 0)
        {
            Timer = 0;
            if (P is { } p) p.CMClick = 0;
            AdsType();
        }
        if (AdsTimer != null) AdsTimer.text = AdvertClock.Countdown(Math.Max(Timer, 0));
    }
}
