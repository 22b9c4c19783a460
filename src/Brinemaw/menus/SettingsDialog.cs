using System.Collections;
using Brinemaw.Engine;
using Brinemaw.Engine.Input;
using Brinemaw.Engine.UI;
using Brinemaw.Profile;

namespace Brinemaw.Menus;

using Resolution = Brinemaw.Profile.Resolution;

/// <summary>One volume slider of the settings dialog: it previews the volume as it moves and snaps to steps of 2.5%.</summary>
public sealed class AudioSet : Component
{
    public enum GaugeMode { Music = 0, Sound = 1 }
    public Slider? bar;
    public Text? barText;
    public GaugeMode mode;

    public float Volume { get => bar?.value ?? 0; set { if (bar != null) bar.value = value; } }
    public float GetVolume() => Volume;
    public void SetVolume(float v) => Volume = v;

    protected override void Start()
    {
        var s = GameManager.instance?._settingData;
        if (bar == null) return;
        if (s != null) bar.SetValueWithoutNotify(mode == GaugeMode.Music ? s.MusicVolume : s.SoundVolume);
        bar.onValueChanged.AddListener(_ => { if (mode == GaugeMode.Music) BGMchange(); else SFXchange(); });
    }

    public void BGMchange() => SceneController.Instance?.BGMvolume(Volume);
    public void SFXchange() => SceneController.Instance?.SFXVolume(Volume);

    /// <summary>The value's label (truncated percent) and the value snapped to the nearest multiple of 0.025, ties to even.</summary>
    public static (string text, float snapped) Snap(float value) =>
        (((int)(value * 100)).ToString(System.Globalization.CultureInfo.InvariantCulture) + "%",
         (float)(Math.Round(value / 0.025, MidpointRounding.ToEven) * 0.025));

    protected override void LateUpdate()
    {
        if (bar == null) return;
        var (text, snapped) = Snap(bar.value);
        if (barText != null) barText.text = text;
        if (MathF.Abs(bar.value - snapped) > 1e-6f) bar.SetValueWithoutNotify(snapped);
    }
}

/// <summary>
/// The settings dialog: window size and full screen, music and sound sliders, automatic skill upgrades and mouse
/// steering. It shows the stored settings each time it opens; confirm applies and stores them.
/// </summary>
public sealed class SetingOder : Component
{
    public AudioSet? BGM;
    public AudioSet? _audio;
    public OptionStepper? resolution;
    public Toggle? fullScreen;
    public Toggle? autoSkill;
    public Toggle? mouseSteers;
    public List<Resolution> resolutions = [];

    protected override void OnEnable() => ShowStored();

    /// <summary>Puts the stored settings on the controls.</summary>
    public void ShowStored()
    {
        if (GameManager.instance is not { } gm) return;
        var s = gm._settingData;
        if (_audio != null) _audio.Volume = s.SoundVolume;
        if (BGM != null) BGM.Volume = s.MusicVolume;
        var device = gm.SettingsDevice;
        var (w, h) = device.WindowSize;
        var current = s._resolution.width > 0 && s._resolution.height > 0 ? s._resolution : new Resolution(w, h);
        resolutions = ResolutionChoices.For(device.DisplayModes, device.DisplaySize, current);
        if (resolution != null)
        {
            resolution.options.Clear();
            resolution.options.AddRange(resolutions.Select(ResolutionChoices.Label));
            resolution.SetValueWithoutNotify(Math.Max(0, resolutions.IndexOf(new Resolution(current.width, current.height))));
        }
        fullScreen?.SetIsOnWithoutNotify(s.FullWindow);
        autoSkill?.SetIsOnWithoutNotify(gm.AutoSkill);
        mouseSteers?.SetIsOnWithoutNotify(s.MouseAlwaysSteers);
    }

    public Resolution ChosenResolution =>
        resolution != null && resolution.value >= 0 && resolution.value < resolutions.Count
            ? resolutions[resolution.value]
            : GameManager.instance?._settingData._resolution ?? new Resolution(1280, 720);

    public void Confirem()
    {
        float music = BGM?.Volume ?? 0.5f, sound = _audio?.Volume ?? 0.5f;
        SceneController.Instance?.BGMvolume(music);
        SceneController.Instance?.SFXVolume(sound);
        if (GameManager.instance is not { } gm) return;
        try
        {
            gm.ApplySettings(ChosenResolution, fullScreen?.isOn ?? gm._settingData.FullWindow, music, sound,
                autoSkill?.isOn ?? gm.AutoSkill, mouseSteers?.isOn ?? gm._settingData.MouseAlwaysSteers);
            gm.PlayerDataSaveMethod();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("the settings could not be saved: " + e.Message);
        }
    }
}

/// <summary>Makes the settings dialog hidden at creation and shows it on request.</summary>
public sealed class SettingsLoad : Component
{
    public Func<Transform, GameObject>? phoneObject;
    public GameObject? SettingsObj;

    protected override void Awake()
    {
        if (SettingsObj == null && phoneObject != null) SettingsObj = phoneObject(transform);
        SettingsObj?.SetActive(false);
    }

    public void OpenSettings() => SettingsObj?.SetActive(true);
}

/// <summary>
/// The language chooser of the title: the current language shows on it; picking another one loads its texts,
/// stores it in the settings file and reopens the title so every text fills itself again.
/// </summary>
public sealed class LanguageSelect : Component, IPointerClickHandler
{
    public OptionStepper? dropdown;
    public GameObject? LangPhone;

    protected override void Start()
    {
        if (dropdown != null && GameManager.instance is { } gm) dropdown.SetValueWithoutNotify((int)gm.language);
    }

    public void OnPointerClick(PointerEventData e) => LangPhone?.SetActive(true);

    public void SelectLang() { if (dropdown != null) SelectLang(dropdown.value); }

    public void SelectLang(int id)
    {
        if (GameManager.instance is not { } gm || id < 0 || id > 3) return;
        var chosen = (GameManager.Language)id;
        if (chosen == gm.language) return;
        gm.language = chosen;
        try
        {
            gm.LoadLanguage();
            gm.SaveSetting(id);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("the language could not be stored: " + e.Message);
            gm.mLanguageDict = LanguageCreate.Dict(chosen);
        }
        SceneController.Instance?.SwitchScene(Scenes.LauncherScene.TitleScene, false);
    }
}

/// <summary>The in-match pause menu: Escape or pad button 7 shows and hides it.</summary>
public sealed class PlayGameMenu : Component
{
    public GameObject? GameMenu;
    public bool menuFlag;

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.Escape) || Input.GetKeyDown(KeyCode.JoystickButton7)) menuFlag = !menuFlag;
        if (GameMenu != null && GameMenu.activeSelf != menuFlag) GameMenu.SetActive(menuFlag);
    }

    public void OpenMenu() { menuFlag = true; GameMenu?.SetActive(true); }
    public void closeMenu() { menuFlag = false; GameMenu?.SetActive(false); }
}

/// <summary>The loading screen's little fish: a click or touch makes it do a happy spin before it goes back to swimming.</summary>
public sealed class LodingAnimTion : Component
{
    public RectTransform? Animation;
    public bool animFlag;
    private float _t, _baseY;
    private bool _based;

    protected override void Update()
    {
        if (Animation == null) return;
        if (!_based) { _baseY = Animation.anchoredPosition.Y; _based = true; }
        _t += Time.unscaledDeltaTime;
        if (!animFlag)
        {
            // "changtai02": the calm swim, a slow bob
            Animation.anchoredPosition = new System.Numerics.Vector2(Animation.anchoredPosition.X, _baseY + MathF.Sin(_t * 3f) * 6f);
            Animation.transform.localEulerAngles = new System.Numerics.Vector3(0, 0, MathF.Sin(_t * 2f) * 6f);
        }
        if (Input.GetMouseButtonDown(0) && !animFlag) StartRoutine(React());
    }

    private IEnumerator React()
    {
        animFlag = true;
        // "kaixin": a happy jump and spin
        float t = 0;
        while (t < 2.734f)
        {
            t += Time.unscaledDeltaTime;
            if (Animation != null)
            {
                float k = Math.Min(1, t / 0.8f);
                Animation.transform.localEulerAngles = new System.Numerics.Vector3(0, 0, 360f * k);
                Animation.anchoredPosition = new System.Numerics.Vector2(Animation.anchoredPosition.X, _baseY + MathF.Abs(MathF.Sin(t * 5f)) * 24f * (1 - t / 2.734f));
            }
            yield return null;
        }
        animFlag = false;
    }
}
