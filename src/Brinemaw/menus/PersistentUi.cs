using System.Numerics;
using Brinemaw.Content;
using Brinemaw.Engine;
using Brinemaw.Engine.UI;
using Brinemaw.Lobby;
using Brinemaw.Profile;

namespace Brinemaw.Menus;

/// <summary>
/// What the start-up scene keeps for the whole run beside the scene controller: the fade cover with the
/// loading display and the loading fish, the music source, the button sounds, the one error dialog and the
/// connection status overlay.
/// </summary>
public static class PersistentUi
{
    public static void Build(SceneController controller, AudioMixer mixer)
    {
        var go = controller.gameObject;
        var music = go.AddComponent<AudioSource>();
        music.playOnAwake = false;
        music.loop = true;
        music.outputAudioMixerGroup = mixer.FindMatchingGroups("Music").FirstOrDefault();
        controller.BGMaudio = music;
        // the themes take a moment to synthesise: they join the list when ready, and a scene that asked first gets its music then
        go.AddComponent<MusicLoader>();

        var sfx = go.AddComponent<AudioSource>();
        sfx.playOnAwake = false;
        sfx.outputAudioMixerGroup = mixer.FindMatchingGroups("Sound").FirstOrDefault();
        var sounds = go.AddComponent<ButtonSound>();
        sounds.soundEfs = GameMusic.ButtonSounds;

        // the cover: above every scene's interface
        var canvas = TitleKit.Canvas("FadeCanvas", 1000, go);
        var coverGo = TitleKit.Child(canvas.transform, "Fade");
        coverGo.AddComponent<RectTransform>().Stretch();
        var cover = coverGo.AddComponent<Image>();
        cover.color = new Color(0.01f, 0.05f, 0.1f, 0f);
        var fade = coverGo.AddComponent<Fade>();
        fade.image = cover;
        fade.color = cover.color;

        var fishBadge = TitleKit.Image(coverGo.transform, "LoadingFish", TitleArt.FishBadge, Color.white, new Vector2(1, 0), new Vector2(-120, 110), new Vector2(128, 96));
        fishBadge.raycastTarget = true;
        fishBadge.gameObject.AddComponent<LodingAnimTion>().Animation = fishBadge.rectTransform;
        fishBadge.gameObject.SetActive(false);
        fade.child = [fishBadge.gameObject];

        var barBack = TitleKit.Image(coverGo.transform, "LoadBarBack", TitleArt.Box, new Color(0.04f, 0.16f, 0.26f, 1f), new Vector2(0.5f, 0), new Vector2(0, 60), new Vector2(520, 16));
        var bar = TitleKit.Image(barBack.transform, "LoadBar", TitleArt.Box, TitleArt.Accent, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(516, 12));
        bar.type = ImageType.Filled; bar.fillMethod = FillMethod.Horizontal; bar.fillAmount = 0;
        var loadText = TitleKit.Label(coverGo.transform, "LoadText", "Now Loading: 0%", 22, TitleArt.Soft, new Vector2(0.5f, 0), new Vector2(0, 96), new Vector2(520, 32), TextAnchor.MiddleCenter, true);
        controller.fade = fade;
        controller.loadText = loadText;
        controller.loadBar = bar;
        // the bar's well goes and comes with the bar
        barBack.gameObject.AddComponent<FollowActive>().source = bar.gameObject;

        BuildErrorDialog(go);
        BuildStatusOverlay(go);
    }

    private static void BuildErrorDialog(GameObject keeper)
    {
        var canvas = TitleKit.Canvas("ErrorDialogCanvas", 900, keeper);
        var dialog = canvas.gameObject.AddComponent<ErrorDialog>();
        var window = TitleKit.Child(canvas.transform, "ErrorWindow");
        window.AddComponent<RectTransform>().Stretch();
        TitleKit.Dimmer(window.transform, "Dim", 0.6f);
        var panel = TitleKit.Panel(window.transform, "Panel", new Vector2(620, 300));
        var icon = TitleKit.Image(panel.transform, "Icon", TitleArt.Circle, TitleArt.Coral, new Vector2(0.5f, 1), new Vector2(0, 26), new Vector2(56, 56));
        TitleKit.Label(icon.transform, "Mark", "!", 36, Color.white, new Vector2(0.5f, 0.5f), new Vector2(0, 1), new Vector2(56, 56), TextAnchor.MiddleCenter, true);
        dialog.headerText = TitleKit.Title(panel.transform, "Error", -36);
        dialog.dialogText = TitleKit.Label(panel.transform, "Text", "", 21, TitleArt.Ink, new Vector2(0.5f, 0.5f), new Vector2(0, 4), new Vector2(560, 120));
        var close = TitleKit.Button(panel.transform, "Close", MenuTexts.Extra("Close"), TitleArt.Coral, new Vector2(0.5f, 0), new Vector2(0, 26), new Vector2(200, 54), dialog.CloseDialog, pivot: new Vector2(0.5f, 0));
        var screen = window.AddComponent<MenuScreen>();
        screen.firstSelected = close;
        screen.onBack = dialog.CloseDialog;
        dialog.dialogWindow = window;
        window.AddComponent<RefreshLabel>().Set(TitleKit.ButtonLabel(close), () => MenuTexts.Extra("Close"));
    }

    private static void BuildStatusOverlay(GameObject keeper)
    {
        var canvas = TitleKit.Canvas("StatusCanvas", 950, keeper);
        var overlay = canvas.gameObject.AddComponent<ProgressDisplayOverlay>();
        var text = TitleKit.Label(canvas.transform, "Status", "", 16, TitleArt.Soft, new Vector2(0, 0), new Vector2(16, 12), new Vector2(640, 24), TextAnchor.LowerLeft, false, new Vector2(0, 0));
        overlay.displayText = text;
        // the line is a diagnostic: on only where asked (BRINEMAW_STATUS_OVERLAY=1)
        overlay.testMode = Environment.GetEnvironmentVariable("BRINEMAW_STATUS_OVERLAY") == "1";
    }
}

/// <summary>Synthesises the themes on a worker and hands them to the scene controller when they are ready.</summary>
public sealed class MusicLoader : Component
{
    private Task<(AudioClip title, AudioClip match)>? _work;

    protected override void Awake()
    {
        // a world whose sound goes nowhere still plays the themes in time, but never needs their samples
        bool audible = AudioSystem.Of(world).audible;
        _work = Task.Run(() =>
        {
            var (title, match) = (GameMusic.Title, GameMusic.Match);
            if (audible) { _ = title.data; _ = match.data; }
            return (title, match);
        });
    }

    protected override void Update()
    {
        if (_work is not { IsCompleted: true } w) return;
        _work = null;
        enabled = false;
        if (!w.IsCompletedSuccessfully) { Debug.LogWarning("the music could not be made: " + w.Exception?.GetBaseException().Message); return; }
        if (GetComponent<SceneController>() is not { } sc) return;
        sc.BGMS.Add(new SceneBGM(GameMusic.TitleName, w.Result.title));
        sc.BGMS.Add(new SceneBGM(GameMusic.MatchName, w.Result.match));
        sc.PlayPendingMusic();
    }
}

/// <summary>Keeps its object shown exactly while another one is.</summary>
public sealed class FollowActive : Component
{
    public GameObject? source;
    protected override void LateUpdate() => Sync();
    protected override void Start() => Sync();
    private void Sync()
    {
        // this object hides itself with the source; it is the source's parent chain that stays active
        if (source == null) return;
        foreach (var img in GetComponents<Image>()) img.enabled = source.activeSelf;
    }
}

/// <summary>Fills a label from a text source each time it is shown (a kept dialog across language changes).</summary>
public sealed class RefreshLabel : Component
{
    private Text? _text;
    private Func<string>? _source;
    public void Set(Text text, Func<string> source) { _text = text; _source = source; }
    protected override void OnEnable() { if (_text != null && _source != null) _text.text = _source(); }
}
