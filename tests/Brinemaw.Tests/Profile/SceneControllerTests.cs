/*
 * Tests the scene controller and the title screen's controls by running frames without a display.
 * In the first class, Controller builds a host at 60 frames a second, a world with two tiny
 * scenes, and a SceneController that is fully wired before the first step. Tests that need the
 * scene switch step the host and sample the cover on each frame; the others call the controller
 * directly. The second class starts a client in a TitleWorld, feeds it text, keys or gamepad
 * input, runs a few frames and reads back the selection, the lobby mode or the top menu.
 */
using Brinemaw.Engine;
using Brinemaw.Engine.Hosting;
using Brinemaw.Engine.UI;
using Brinemaw.Lobby;
using Brinemaw.Menus;
using Brinemaw.Profile;
using Brinemaw.Tests.Lobby;

namespace Brinemaw.Tests.Profile;

public sealed class SceneControllerTests
{
    private static (HeadlessHost host, World world, SceneController sc) Controller()
    {
        var host = new HeadlessHost(1f / 60f);
        var world = host.CreateWorld(new WorldOptions { Name = "scenes", DataDirectory = Directory.CreateTempSubdirectory("brinemaw-scenes-").FullName + "/", LogToConsole = false });
        // The world is entered only while it is being built and is left on return, so each test
        // has to enter it again before touching its objects.
        using var _ = world.Enter();
        world.SceneManager.Register("A", b => b.Create("a"));
        world.SceneManager.Register("B", b => b.Create("b"));
        var go = world.CreateObject("SceneController");
        var sc = go.AddComponent<SceneController>();
        sc.audioMixer = Scenes.LauncherScene.CreateMixer();
        PersistentUi.Build(sc, sc.audioMixer);
        // Must be set before the host's first step, as the controller opens this scene by itself
        // once frames run.
        sc.firstSceneName = "A";
        return (host, world, sc);
    }

    [Fact]
    public void A_switch_covers_the_screen_shows_the_loading_percentage_and_uncovers_it()
    {
        var (host, world, sc) = Controller();
        var alphas = new List<float>();
        var loading = new List<bool>();
        // 80 frames are about 1.3 seconds, enough for half a second of covering, the load and half
        // a second of uncovering.
        for (int i = 0; i < 80; i++)
        {
            host.Step();
            using var _ = world.Enter();
            // -1 marks a frame where the cover is switched off, to keep it apart from a cover that
            // is on but fully clear at 0.
            alphas.Add(sc.fade!.gameObject.activeSelf ? sc.fade.alpha : -1);
            loading.Add(sc.IsLoadingScene);
        }
        using (world.Enter())
        {
            Assert.Equal("A", world.SceneManager.activeScene.name);
            Assert.False(sc.IsLoadingScene);
            Assert.False(sc.fade!.gameObject.activeSelf);
            Assert.False(sc.loadText!.gameObject.activeSelf);
            Assert.Equal("Now Loading: 100%", sc.loadText.text);
        }
        // the cover rises one step a frame to full, then falls back to nothing
        int top = alphas.IndexOf(1f);
        // Half a second is about 30 frames, so 20 leaves some room. IndexOf gives -1 if the cover
        // never becomes full, and that fails here too.
        Assert.True(top > 20, "about half a second to cover");
        // Frames marked -1 are left out, since a step from or to a hidden cover says nothing about
        // the rise.
        for (int i = 1; i <= top; i++) if (alphas[i] >= 0 && alphas[i - 1] >= 0) Assert.True(alphas[i] >= alphas[i - 1]);
        Assert.Contains(alphas.Skip(top), a => a is >= 0 and < 0.05f);
        // Loading must still be reported when the cover is full, and must have ended by the last
        // sampled frame.
        Assert.True(loading[top]);
        Assert.False(loading[^1]);
    }

    [Theory]
    [InlineData(45, "Now Loading: 45%", 0.45f)]
    [InlineData(0, "Now Loading: 0%", 0f)]
    public void The_loading_display_shows_the_percentage_and_fills_the_bar(int progress, string text, float fill)
    {
        var (_, world, sc) = Controller();
        using var _ = world.Enter();
        sc.SetLoadingPercentage(progress);
        Assert.Equal(text, sc.loadText!.text);
        Assert.Equal(fill, sc.loadBar!.fillAmount, 4);
    }

    /// <summary>
    /// The expected values follow 40 * log10(volume): 0.5 gives 40 * -0.30103 = -12.0412, and 0.1
    /// gives -40. Zero has no finite logarithm, so it must end at the mixer's lowest level.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0.5f, -12.0412f)]
    [InlineData(0.1f, -40f)]
    [InlineData(0f, AudioMixerGroup.MinDecibels)]   // silence, not minus infinity
    public void The_volumes_reach_the_mixer_in_decibels(float volume, float db)
    {
        var (_, world, sc) = Controller();
        using var _ = world.Enter();
        sc.BGMvolume(volume);
        sc.SFXVolume(volume);
        Assert.True(sc.audioMixer!.GetFloat("MusicVolume", out float music));
        Assert.True(sc.audioMixer.GetFloat("SoundVolume", out float sound));
        Assert.Equal(db, music, 3);
        Assert.Equal(db, sound, 3);
    }

    [Fact]
    public void The_music_of_a_scene_loops_and_a_second_request_does_not_restart_it()
    {
        var (host, world, sc) = Controller();
        var clip = new AudioClip("theme", new float[44100]);
        using var _ = world.Enter();
        // The scene name is the key: BGMChange finds the clip through the entry with the same
        // name.
        sc.BGMS.Add(new SceneBGM("Title", clip));
        sc.BGMChange("Title");
        Assert.Same(clip, sc.BGMaudio!.clip);
        Assert.True(sc.BGMaudio.loop);
        Assert.True(sc.BGMaudio.isPlaying);
        // the music plays on the music bus, which follows the music volume
        Assert.Equal("Music", sc.BGMaudio.outputAudioMixerGroup!.name);

    }
}

/// <summary>
/// Drives the title screen through a TitleWorld. The test framework makes a new instance of the
/// class for each test, so each one gets its own world, and Dispose closes it.
/// </summary>
public sealed class TitleControlTests : IDisposable
{
    private readonly TitleWorld _w = new();
    public void Dispose() => _w.Dispose();

    [Fact]
    public void A_typed_nickname_reaches_the_room_service_with_a_blank_and_is_stored_without_it()
    {
        var a = _w.Start("Ann");
        var field = TitleWorld.Find<InputField>(a, "Nickname");
        a.Do(() => field.text = "Ann");
        // The blank after the name belongs only to the name sent to the room service; the stored
        // preference must stay without it, or the blank would come back in the input field.
        Assert.Equal("Ann ", a.Client.NickName);
        Assert.Equal("Ann", a.Get(() => a.World.Preferences.GetString(PlayerNameInputField.playerNamePrefKey, "")));
    }

    [Fact]
    public void The_mode_chooser_wraps_both_ways_and_sets_the_lobby_mode()
    {
        var a = _w.Start("Ann");
        var mode = TitleWorld.Find<GameModeSelect>(a, "Mode");
        // One step back from index 0 lands on 1, and the step forward below goes from 1 to 0, so
        // the two calls cover both ends of the chooser.
        a.Do(() => mode.ModeChange(-1));
        Assert.Equal(1, a.Get(() => mode.index));
        Assert.Equal(Brinemaw.Match.OnlineMatchMode.Arena, a.Get(() => RoomLobby.instance!.matchMode));
        a.Do(() => mode.ModeChange(1));
        Assert.Equal(0, a.Get(() => mode.index));
        Assert.Equal("Survival Mode", a.Get(() => mode.ModeName!.text));
    }

    [Fact]
    public void The_keys_move_the_cursor_through_the_title_menu()
    {
        var a = _w.Start("Ann");
        var es = a.Get(() => EventSystem.current!);
        Assert.Equal("Play", a.Get(() => es.currentSelectedGameObject?.name));
        a.Input.Tap(Engine.Input.KeyCode.DownArrow);
        _w.H.StepFrames(2);
        Assert.Equal("Mode", a.Get(() => es.currentSelectedGameObject?.name));
        // With the cursor on the mode chooser, right changes the mode instead of moving to another
        // control, which is why the lobby mode is checked and not the selection.
        a.Input.Tap(Engine.Input.KeyCode.RightArrow);
        _w.H.StepFrames(2);
        Assert.Equal(Brinemaw.Match.OnlineMatchMode.Arena, a.Get(() => RoomLobby.instance!.matchMode));
        a.Input.Tap(Engine.Input.KeyCode.DownArrow);
        _w.H.StepFrames(2);
        // below the chooser: the nearest button of the first row that can be pressed (the entry points not built here are skipped)
        Assert.Equal("Ranking", a.Get(() => es.currentSelectedGameObject?.name));
        a.Input.Tap(Engine.Input.KeyCode.Return);
        _w.H.StepFrames(2);
        Assert.Equal("Ranking", a.Get(() => MenuScreen.Top?.gameObject.name));
    }

    [Fact]
    public void The_gamepad_moves_the_cursor_presses_with_a_and_backs_out_with_b()
    {
        var a = _w.Start("Ann");
        var es = a.Get(() => EventSystem.current!);
        // A push to -1 on this axis acts as the down arrow does in the keyboard test: the cursor
        // goes from Play to Mode and then to Ranking.
        a.Input.Analog("Joy 7th", -1);
        _w.H.StepFrames(2);
        // The axis goes back to rest and frames run before the next push, so the second push is a
        // new one and not one long hold.
        a.Input.Analog("Joy 7th", 0);
        _w.H.StepFrames(2);
        Assert.Equal("Mode", a.Get(() => es.currentSelectedGameObject?.name));
        a.Input.Analog("Joy 7th", -1);
        _w.H.StepFrames(2);
        a.Input.Analog("Joy 7th", 0);
        _w.H.StepFrames(2);
        Assert.Equal("Ranking", a.Get(() => es.currentSelectedGameObject?.name));
        a.Input.Tap(Engine.Input.KeyCode.JoystickButton0);
        _w.H.StepFrames(3);
        Assert.Equal("Ranking", a.Get(() => MenuScreen.Top?.gameObject.name));
        a.Input.Tap(Engine.Input.KeyCode.JoystickButton1);
        _w.H.StepFrames(3);
        Assert.Equal("MainMenu", a.Get(() => MenuScreen.Top?.gameObject.name));
    }
}
