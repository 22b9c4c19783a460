using System.Collections;
using System.Globalization;
using Brinemaw.Engine;
using Brinemaw.Engine.UI;
using Brinemaw.Platform;

namespace Brinemaw.Profile;

/// <summary>A scene's music: the scene name and its clip.</summary>
public sealed record SceneBGM(string Name, AudioClip clip);

/// <summary>
/// The run's single scene switcher, kept across scene changes with <see cref="GameManager"/>. It covers the
/// screen with the <see cref="fade"/>, loads the next scene directly or through the room service (so every
/// client of the room follows), shows "Now Loading" with a bar while it loads, uncovers the screen, plays
/// each scene's music on <see cref="BGMaudio"/> and sets the music and sound volumes on <see cref="audioMixer"/>.
/// On its first frame it opens <see cref="firstSceneName"/>.
/// </summary>
public sealed class SceneController : Component
{
    private static readonly WorldLocal<SceneController?> _instance = new();
    public static SceneController? instance { get => _instance.Value; private set => _instance.Value = value; }

    /// <summary>The scene controller of this run, searched for when not yet set; null (with a log line) when there is none.</summary>
    public static SceneController? Instance
    {
        get
        {
            if (instance is null)
            {
                instance = FindObjectOfType<SceneController>();
                if (instance is null) Debug.Log("场景控制物体不存在！");
            }
            return instance;
        }
    }

    public Fade? fade;
    public Text? loadText;
    public Image? loadBar;
    /// <summary>The scene opened at start; empty or unregistered leaves the start-up scene in place.</summary>
    public string firstSceneName = "";
    /// <summary>The game's mixer, with the exposed volumes "MusicVolume" and "SoundVolume" (set in the scene).</summary>
    public AudioMixer? audioMixer;
    public List<SceneBGM> BGMS = new();
    public AudioSource? BGMaudio;

    public int currentProgress, displayProgress;
    private bool isLodaingScene;
    public bool IsLoadingScene => isLodaingScene;

    /// <summary>The load the room asked for while this controller runs a networked switch (or follows one).</summary>
    private SceneLoadOperation? _roomLoad;
    private string? _awaitingRoomScene;

    protected override void Awake()
    {
        DontDestroyOnLoad(gameObject);
        if (instance != null && instance != this)
        {
            Destroy(gameObject);
            return;
        }
        instance = this;
        BGMaudio ??= GetComponent<AudioSource>();
        if (fade != null) fade.gameObject.SetActive(false);
        setLoadingEffect(false);
    }

    protected override void Start()
    {
        if (instance != this) return;
        // a room's scene change goes through the cover as well
        if (RoomNetwork.Of(world) is { } net) net.SceneLoader = RoomSceneLoad;
        if (string.IsNullOrEmpty(firstSceneName))
        {
            Debug.Log("no first scene is set; staying in the start-up scene");
            return;
        }
        if (!world.SceneManager.IsRegistered(firstSceneName))
        {
            Debug.Log($"the first scene \"{firstSceneName}\" is not part of this build; staying in the start-up scene");
            return;
        }
        SwitchScene(firstSceneName, false);
    }

    protected override void OnDestroy()
    {
        if (instance != this) return;
        instance = null;
        if (RoomNetwork.Of(world) is { } net && net.SceneLoader == RoomSceneLoad) net.SceneLoader = null;
    }

    /// <summary>A direct scene change (the title).</summary>
    public void SwitchScene(string sceneName) => SwitchScene(sceneName, false);

    /// <summary>Changes scene behind the cover; with <paramref name="flag"/> through the room service, so every client of the room follows.</summary>
    public void SwitchScene(string sceneName, bool flag) => StartRoutineAfresh(nameof(ChangeScene), ChangeScene(sceneName, flag));

    public IEnumerator ChangeScene(string sceneName, bool flag)
    {
        Debug.Log("SWITCHING SCENE TO " + sceneName);
        isLodaingScene = true;
        if (fade != null)
        {
            fade.gameObject.SetActive(true);
            yield return fade.FadeOut();
        }
        if (flag) yield return NetworkedLoad(sceneName);
        else yield return LoadSceneAsync(sceneName);
        isLodaingScene = false;
        if (fade != null)
        {
            yield return fade.FadeIn();
            fade.gameObject.SetActive(false);
        }
    }

    public IEnumerator LoadSceneAsync(string sceneName)
    {
        currentProgress = displayProgress = 0;
        setLoadingEffect(true);
        var op = world.SceneManager.LoadSceneAsync(sceneName);
        op.allowSceneActivation = false;
        yield return TrackProgress(op);
        setLoadingEffect(false);
    }

    private IEnumerator TrackProgress(SceneLoadOperation op)
    {
        while (op.progress < 0.9f && !op.isDone)
        {
            currentProgress = (int)(op.progress * 100);
            SetLoadingPercentage(currentProgress);
            yield return WaitEndOfFrame.Instance;
        }
        currentProgress = 100;
        SetLoadingPercentage(currentProgress);
        op.allowSceneActivation = true;
        while (!op.isDone) yield return WaitEndOfFrame.Instance;
    }

    private IEnumerator NetworkedLoad(string sceneName)
    {
        currentProgress = displayProgress = 0;
        setLoadingEffect(true);
        _roomLoad = null;
        _awaitingRoomScene = sceneName;
        RoomNetwork.LoadLevel(sceneName);
        // in a room the room service's load reaches RoomSceneLoad at once; outside one the scene loads here
        var op = _roomLoad;
        _awaitingRoomScene = null;
        if (op == null)
        {
            if (world.SceneManager.activeScene.name == sceneName || !world.SceneManager.IsRegistered(sceneName)) { setLoadingEffect(false); yield break; }
            op = world.SceneManager.LoadSceneAsync(sceneName);
        }
        yield return TrackProgress(op);
        yield return WaitEndOfFrame.Instance;
        setLoadingEffect(false);
    }

    /// <summary>The room service asks this client to load a scene: behind the cover, which a following client closes first.</summary>
    private SceneLoadOperation? RoomSceneLoad(string sceneName)
    {
        var op = world.SceneManager.LoadSceneAsync(sceneName);
        if (_awaitingRoomScene == sceneName)
        {
            _roomLoad = op;
            return op;
        }
        op.allowSceneActivation = false;
        StartRoutineAfresh(nameof(ChangeScene), FollowRoom(sceneName, op));
        return op;
    }

    private IEnumerator FollowRoom(string sceneName, SceneLoadOperation op)
    {
        Debug.Log("SWITCHING SCENE TO " + sceneName);
        isLodaingScene = true;
        if (fade != null)
        {
            fade.gameObject.SetActive(true);
            yield return fade.FadeOut();
        }
        currentProgress = displayProgress = 0;
        setLoadingEffect(true);
        yield return TrackProgress(op);
        setLoadingEffect(false);
        isLodaingScene = false;
        if (fade != null)
        {
            yield return fade.FadeIn();
            fade.gameObject.SetActive(false);
        }
    }

    public void SetLoadingPercentage(int progress)
    {
        displayProgress = progress;
        if (loadText != null) loadText.text = "Now Loading: " + progress.ToString(CultureInfo.InvariantCulture) + "%";
        if (loadBar != null) loadBar.fillAmount = progress / 100f;
    }

    public void setLoadingEffect(bool flag)
    {
        if (loadText != null) loadText.gameObject.SetActive(flag);
        if (loadBar != null) loadBar.gameObject.SetActive(flag);
    }

    // ---------------------------------------------------------------- music and volumes

    private string? _pendingMusic;

    public void BGMChange(string name)
    {
        _pendingMusic = name;
        foreach (var bgm in BGMS)
            if (bgm.Name == name) { BGMChange(bgm.clip); _pendingMusic = null; }
    }

    /// <summary>Plays the music a scene asked for before its clip was ready.</summary>
    public void PlayPendingMusic()
    {
        if (_pendingMusic is { } name) BGMChange(name);
    }

    /// <summary>Plays a clip as the looping music; the one already playing goes on undisturbed.</summary>
    public void BGMChange(AudioClip clip)
    {
        if (BGMaudio == null) return;
        if (BGMaudio.clip == clip && BGMaudio.isPlaying) return;
        BGMaudio.clip = clip;
        BGMaudio.loop = true;
        BGMaudio.Play();
    }

    public void BGMvolume(float volume) => SetVolume("MusicVolume", volume);
    public void SFXVolume(float volume) => SetVolume("SoundVolume", volume);

    private void SetVolume(string parameter, float volume)
    {
        if (audioMixer is null || !audioMixer.SetFloat(parameter, decibelEquation(volume)))
            Debug.LogWarning($"no audio mixer parameter \"{parameter}\"; the volume is not applied");
    }

    public static float decibelEquation(float scaleInput) => VolumeRule.decibelEquation(scaleInput);
}
