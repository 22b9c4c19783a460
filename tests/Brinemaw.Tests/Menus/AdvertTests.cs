/*
 * Tests the coin offer in the shop, from pressing the button to the coins paid, the count of
 * adverts used and the countdown once the window is full. FakeAdverts replaces the advert service,
 * and delegates on Ads_Video replace the game service's answers. CoinTab wires both before it
 * opens the tab, then each test presses the button and runs frames so that the result reaches the
 * screen. The last theory checks the countdown format alone.
 */
using Brinemaw.Engine;
using Brinemaw.Menus;
using Brinemaw.Profile;

namespace Brinemaw.Tests.Menus;

/// <summary>An advert service that is ready when told and ends each advert as told.</summary>
internal sealed class FakeAdverts : IAdvertService
{
    public bool Ready = true;
    public ShowResult Result = ShowResult.Finished;
    public int Shown;
    public void Initialize(string gameId, bool testMode) { }
    public bool IsReady(string placementId) => Ready;
    /// <summary>
    /// The result is delivered inside the call, before Show returns, so no test has to wait for an
    /// advert to play.
    /// </summary>
    public bool Show(string placementId, Action<ShowResult> onComplete) { Shown++; onComplete(Result); return true; }
}

public class AdvertTests
{
    /// <summary>The coin tab open, with the advert service and the game service's answer stubbed: the service pays while its window is open.</summary>
    private static (MenuWorld w, ShopingCoinInfo offer, FakeAdverts ads, Ads_Video video) CoinTab(Action<PlayerData>? profile = null)
    {
        var w = new MenuWorld(profile, "Shop");
        var ads = new FakeAdverts();
        var video = Ads_Video.instance!;
        video.Service = ads;
        int paid = 0;
        // Every claim is granted, and the count sent back rises with each one, so the fifth claim
        // reports 5 of 5 and fills the window.
        video.ClaimReward = cb =>
        {
            paid++;
            cb(Brinemaw.Menus.ServiceOutcome.Ok, new ServiceAdvert(true, 5000, paid, 5, 0, 0, null));
        };
        ShopListManager.instance!.ShopingList();
        w.Frames(1);
        return (w, ShopingCoinInfo.instance!, ads, video);
    }

    [Fact]
    public void Five_paid_adverts_fill_the_window_lock_the_button_and_start_the_countdown()
    {
        var (w, offer, _, _) = CoinTab(p => p.Money = 0);
        // A deconstructed tuple cannot be declared with using, so this second name is what
        // disposes the world when the test ends.
        using var _w = w;
        Assert.Equal("0/5", offer.ClickNum!.text);
        Assert.Equal("+5000", offer.CoinNum!.text);
        for (int i = 1; i <= 5; i++)
        {
            offer.PinterClick();
            w.Frames(2);
            Assert.Equal(i + "/5", offer.ClickNum.text);
        }
        Assert.Equal(25000, w.Gm.Pdata.Money);
        Assert.False(offer.AdsButton!.interactable);
        Assert.True(offer.AdsTimer!.gameObject.activeSelf);
        // Only the first seven characters are compared. A few frames have already run, so a rest
        // of six hours reads 5:59:59.
        Assert.Equal("5:59:59", offer.AdsTimer.text[..7]);
        // Reading the file back shows that the count was saved by the payment itself, as the test
        // never asks for a save.
        Assert.Equal(5, PlayerDataSave.GetData<PlayerData>(w.Dir + "Save.sav").CMClick);
    }

    /// <summary>
    /// A skipped advert pays the same as a finished one. Only a failed one leaves both the money
    /// and the count at 0.
    /// </summary>
    [Theory]
    [InlineData(ShowResult.Finished, 5000, 1)]
    [InlineData(ShowResult.Skipped, 5000, 1)]
    [InlineData(ShowResult.Failed, 0, 0)]
    public void A_watched_or_skipped_advert_pays_and_counts_and_a_failed_one_does_not(ShowResult result, int coins, int count)
    {
        var (w, offer, ads, _) = CoinTab(p => p.Money = 0);
        using var _w = w;
        ads.Result = result;
        offer.PinterClick();
        w.Frames(2);
        Assert.Equal(coins, w.Gm.Pdata.Money);
        Assert.Equal(count, w.Gm.Pdata.CMClick);
    }

    [Fact]
    public void No_advert_within_ten_seconds_shows_the_error_box_and_pays_nothing()
    {
        var (w, offer, ads, video) = CoinTab(p => p.Money = 0);
        using var _w = w;
        ads.Ready = false;
        offer.PinterClick();
        w.Seconds(5);
        Assert.True(video.LoadingAnim!.activeSelf);
        Assert.False(video.ErrMsg!.activeSelf);
        // a second request replaces the first wait: its ten seconds start again
        offer.PinterClick();
        // By now 13 s have passed since the first request but only 8 since the second, so no error
        // may show yet. Three more seconds make 11 and pass the limit.
        w.Seconds(8);
        Assert.False(video.ErrMsg.activeSelf);
        w.Seconds(3);
        Assert.True(video.ErrMsg.activeSelf);
        Assert.Equal((0, 0), (w.Gm.Pdata.Money, w.Gm.Pdata.CMClick));
        video.CloseErr();
        Assert.False(video.ErrMsg.activeSelf);
    }

    [Fact]
    public void When_the_service_refuses_the_window_is_shown_used_up_with_the_services_countdown()
    {
        var (w, offer, _, video) = CoinTab(p => p.Money = 0);
        using var _w = w;
        // A refusal pays nothing and brings its own rest: 3723 s is 1 h 2 min 3 s. The check stops
        // at "1:2:" because the seconds may already have moved on.
        video.ClaimReward = cb => cb(Brinemaw.Menus.ServiceOutcome.Refused, new ServiceAdvert(false, 0, 5, 5, 0, 3723, "the offer is resting"));
        offer.PinterClick();
        w.Frames(2);
        Assert.Equal(0, w.Gm.Pdata.Money);
        Assert.False(offer.AdsButton!.interactable);
        Assert.StartsWith("1:2:", offer.AdsTimer!.text);
    }

    [Fact]
    public void A_countdown_that_runs_out_opens_the_offer_again()
    {
        var (w, offer, _, _) = CoinTab(p => p.CMClick = 5);
        using var _w = w;
        // The profile starts with a full count of 5. Once this one-second rest has run out, the
        // count returns to 0 and the button opens.
        offer.Resting(1.0);
        w.Seconds(1.5);
        Assert.Equal(0, w.Gm.Pdata.CMClick);
        Assert.True(offer.AdsButton!.interactable);
        Assert.Equal("0/5", offer.ClickNum!.text);
    }

    [Theory]
    [InlineData(5, 4000.0, false, "5/5")]  // the service says the rest goes on: its countdown shows
    [InlineData(2, 0.0, true, "2/5")]      // the service's window is open: a stale local rest ends
    public void Showing_the_offer_takes_the_services_word_on_the_window(int serviceCount, double rest, bool open, string count)
    {
        var (w, offer, _, video) = CoinTab(p => { p.CMClick = 5; });
        using var _w = w;
        video.QueryWindow = cb => cb(Brinemaw.Menus.ServiceOutcome.Ok, new ServiceAdvert(false, 0, serviceCount, 5, 0, rest, null));
        // CoinTab had already opened the list before QueryWindow was replaced, so it is opened
        // again to ask the stub. The offer is then fetched anew so that the checks read the
        // current instance.
        ShopListManager.instance!.ShopingList();
        w.Frames(2);
        offer = ShopingCoinInfo.instance!;
        Assert.Equal(open, offer.AdsButton!.interactable);
        Assert.Equal(count, offer.ClickNum!.text);
        // 4000 s is 1 h 6 min 40 s, and the seconds are again left out of the comparison.
        if (!open) Assert.StartsWith("1:6:", offer.AdsTimer!.text);
    }

    /// <summary>
    /// 18243 = 5 x 3600 + 4 x 60 + 3, and the half second in 21599.5 is dropped.
    /// </summary>
    [Theory]
    [InlineData(18243, "5:4:3")]
    [InlineData(21599.5, "5:59:59")]
    [InlineData(59, "0:0:59")]
    public void The_countdown_reads_hours_minutes_seconds_without_leading_zeros(double seconds, string text) =>
        Assert.Equal(text, AdvertClock.Countdown(seconds));
}
