using Brinemaw.Engine;
using Brinemaw.Engine.Input;
using Brinemaw.Engine.UI;
using Brinemaw.Lobby;
using Brinemaw.Match;
using Brinemaw.Menus;
using Brinemaw.Net;
using Brinemaw.Profile;
using Brinemaw.Tests.Support;

namespace Brinemaw.Tests.Lobby;

public sealed class TitleFlowTests : IDisposable
{
    private readonly TitleWorld _w = new();
    public void Dispose() => _w.Dispose();

    [Fact]
    public void A_click_on_custom_game_opens_the_room_browser_and_escape_closes_it()
    {
        var a = _w.Start("Ann");
        var browser = TitleWorld.Find<MenuScreen>(a, "Browser");
        _w.Click(a, TitleWorld.Find<Button>(a, "CustomGame"));
        Assert.True(a.Get(() => browser.gameObject.activeSelf));
        a.Input.Tap(KeyCode.Escape);
        _w.H.StepFrames(2);
        Assert.False(a.Get(() => browser.gameObject.activeSelf));
    }
}
