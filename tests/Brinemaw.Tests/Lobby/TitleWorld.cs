using Brinemaw.Content;
using Brinemaw.Engine;
using Brinemaw.Engine.UI;
using Brinemaw.Lobby;
using Brinemaw.Match;
using Brinemaw.Menus;
using Brinemaw.Profile;
using Brinemaw.Scenes;
using Brinemaw.Tests.Support;

namespace Brinemaw.Tests.Lobby;

/// <summary>Headless clients that start as the game does: the launcher, then the title with its lobby, the match scene after.</summary>
public sealed class TitleWorld : IDisposable
{
    public readonly MultiClientHarness H;

    private readonly bool _menus;

    /// <param name="menus">register the menus as the game does (shop, fish selection, tutorial behind the title's buttons)</param>
    public TitleWorld(Net.EmbeddedRoomServiceOptions? service = null, bool menus = false)
    {
        _menus = menus;
        H = new MultiClientHarness(SetUp, service: service);
    }

    private void SetUp(World world)
    {
        GameManager.DefaultTimeUrl = H.Service.TimeUrl;
        LauncherScene.Register(world);
        TitleScene.Register(world);
        FishTemplates.Register(world);
        MatchScenes.Register(world);
        if (_menus) MenuScenes.Register(world);
    }

    /// <summary>A client in the title scene with the lobby connected to the master server.</summary>
    public TestClient Start(string name, Action<World>? before = null)
    {
        var c = H.AddClient(name);
        c.Do(() =>
        {
            before?.Invoke(c.World);
            c.World.SceneManager.LoadSceneAsync(LauncherScene.Name);
        });
        H.RunUntil(() => InTitle(c) && c.Client.IsConnectedAndReady, 15, $"{c} at the title, connected");
        return c;
    }

    public static string Scene(TestClient c) => c.World.SceneManager.activeScene.name;

    public static bool InTitle(TestClient c) =>
        Scene(c) == TitleScene.Name && c.Get(() => SceneController.instance is { IsLoadingScene: false, fade: { } f } && !f.gameObject.activeSelf && RoomLobby.instance != null);

    public static T Find<T>(TestClient c, string objectName) where T : Component =>
        c.Get(() => EngineObject.FindObjectsOfType<T>(true).First(x => x.gameObject.name == objectName));

    /// <summary>Clicks a button as the pointer does: down and up over its middle.</summary>
    public void Click(TestClient c, Component button)
    {
        var at = c.Get(() => button.GetComponent<RectTransform>()!.screenRect.center);
        c.Input.MouseTo(at);
        H.Step();
        c.Input.MouseButton(0, true);
        H.Step();
        c.Input.MouseButton(0, false);
        H.Step();
    }

    public void Dispose() => H.Dispose();
}
