using System.Collections;
using Brinemaw.Engine;

namespace Brinemaw.Profile;

/// <summary>
/// The run's single scene switcher, kept across scene changes with <see cref="GameManager"/>. On its
/// first frame it opens <see cref="firstSceneName"/>. The fade cover, the loading display, the music and
/// the room-service load are added with the title screens; until then a switch loads the scene directly.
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

    /// <summary>The scene opened at start; empty or unregistered leaves the start-up scene in place.</summary>
    public string firstSceneName = "";

    /// <summary>The game's mixer, with the exposed volumes "MusicVolume" and "SoundVolume" (set in the scene).</summary>
    public AudioMixer? audioMixer;

    private bool isLodaingScene;
    public bool IsLoadingScene => isLodaingScene;

    protected override void Awake()
    {
        DontDestroyOnLoad(gameObject);
        if (instance != null && instance != this)
        {
            Destroy(gameObject);
            return;
        }
        instance = this;
    }

    protected override void Start()
    {
        if (instance != this) return;
        if (string.IsNullOrEmpty(firstSceneName))
        {
            Debug.Log("no first scene is set; staying in the start-up scene");
            return;
        }
        if (!world.SceneManager.IsRegistered(firstSceneName))
        {
            // The title screens may not be part of this build yet: the start-up scene still runs.
            Debug.Log($"the first scene \"{firstSceneName}\" is not part of this build; staying in the start-up scene");
            return;
        }
        SwitchScene(firstSceneName);
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Loads a scene in place of the current one; <see cref="IsLoadingScene"/> is set until it is in.</summary>
    public void SwitchScene(string sceneName) => StartRoutineAfresh(nameof(ChangeScene), ChangeScene(sceneName));

    private IEnumerator ChangeScene(string sceneName)
    {
        Debug.Log("SWITCHING SCENE TO " + sceneName);
        isLodaingScene = true;
        var load = world.SceneManager.LoadSceneAsync(sceneName);
        while (!load.isDone) yield return null;
        isLodaingScene = false;
    }
}
