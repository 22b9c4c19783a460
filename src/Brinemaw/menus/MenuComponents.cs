using Brinemaw.Engine;
using Brinemaw.Engine.Input;
using Brinemaw.Engine.UI;
using Brinemaw.Profile;

namespace Brinemaw.Menus;

/// <summary>
/// The interface's sounds: <see cref="soundEfs"/> 0 the pointer or cursor arriving on a control, 1 a press,
/// 2 a window closing, 3 a reward. Kept with the scene controller so every scene has it.
/// </summary>
public sealed class ButtonSound : Component
{
    private static readonly WorldLocal<ButtonSound?> _instance = new();
    public static ButtonSound? instance { get => _instance.Value; private set => _instance.Value = value; }

    public AudioClip[] soundEfs = [];
    private AudioSource? _source;

    protected override void Awake()
    {
        if (instance != null && instance != this) { Destroy(this); return; }
        instance = this;
        _source = GetComponent<AudioSource>() ?? AddComponent<AudioSource>();
        _source.playOnAwake = false;
    }

    protected override void OnDestroy() { if (instance == this) instance = null; }

    /// <summary>Plays an effect on a temporary object of the same mixer group, removed after the clip, so effects overlap.</summary>
    public void SoundEFPlay(int index)
    {
        if ((uint)index >= (uint)soundEfs.Length || soundEfs[index] is not { } clip) return;
        var go = new GameObject("ButtonSound " + clip.name);
        DontDestroyOnLoad(go);
        var src = go.AddComponent<AudioSource>();
        src.playOnAwake = false;
        src.outputAudioMixerGroup = _source?.outputAudioMixerGroup;
        src.clip = clip;
        src.Play();
        Destroy(go, clip.length + 0.05f);
    }

    /// <summary>Plays an effect on the component's own source unless that source is already playing.</summary>
    public void SoundOnePlay(int index)
    {
        if (_source == null || (uint)index >= (uint)soundEfs.Length || _source.isPlaying) return;
        _source.clip = soundEfs[index];
        _source.Play();
    }
}

/// <summary>The hover sound of a control when the pointer enters it.</summary>
public sealed class ButtonPointerHandler : Component, IPointerEnterHandler
{
    public void OnPointerEnter(PointerEventData e)
    {
        if (GetComponent<Selectable>() is { } s && !s.IsInteractable()) return;
        ButtonSound.instance?.SoundEFPlay(0);
    }
}

/// <summary>What the menu buttons call: quit, change scene, leave the match.</summary>
public sealed class ButtonScript : Component
{
    /// <summary>Set by the host: ends the run (the window closes). Without one, quitting is only logged.</summary>
    public static readonly WorldLocal<Action?> QuitHandler = new();

    public void GameQuit()
    {
        Debug.Log("quitting Brinemaw");
        if (QuitHandler.Value is { } quit) quit();
        else Debug.LogWarning("this host cannot be closed from the menu");
    }

    public void SceneChange(string name) => SceneController.Instance?.SwitchScene(name, false);

    public void BackToTitle() => Match.MultiplayerGameManager.instance?.DropOutOfGame();
}

/// <summary>Hides <see cref="window"/> with the close sound when <see cref="Key"/> goes down.</summary>
public sealed class UIKeyController : Component
{
    public enum Action { Close = 0 }
    public Action action = Action.Close;
    public GameObject? window;
    public KeyCode Key = KeyCode.Escape;

    protected override void Update()
    {
        if (action != Action.Close || window == null || !window.activeSelf) return;
        if (!Input.GetKeyDown(Key)) return;
        window.SetActive(false);
        ButtonSound.instance?.SoundEFPlay(2);
    }
}

/// <summary>A scene's music: on its first frame the scene controller plays <see cref="musicClip"/>.</summary>
public sealed class MusicSelector : Component
{
    public AudioClip? musicClip;
    public string? musicName;

    protected override void Start()
    {
        var sc = SceneController.Instance;
        if (sc == null) return;
        if (musicClip != null) sc.BGMChange(musicClip);
        else if (musicName != null) sc.BGMChange(musicName);
    }
}
