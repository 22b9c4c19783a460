using Brinemaw.Engine;

namespace Brinemaw.Profile;

/// <summary>
/// The application's single persistent manager: the live profile, the settings, the language table,
/// the ranking and the emote catalogue. The first instance stays; a later one removes itself.
/// </summary>
public sealed partial class GameManager : Component
{
    private static readonly WorldLocal<GameManager?> _instance = new();
    public static GameManager? instance { get => _instance.Value; private set => _instance.Value = value; }

    public const string SaveFileName = "Save.sav";
    public const int FishCount = 15;
    /// <summary>How many emotes of the catalogue a new profile owns.</summary>
    public const int StartingEmotes = 12;

    public PlayerData Pdata = new();
    public List<HistoryRanking> MyRanking = new();
    /// <summary>Entry 0 from "Emotes/CuteEmotes", entry 1 from "Emotes/AnimeEmotes".</summary>
    public List<Dictionary<string, EmotePicture>> _AllEmotes = new();

    /// <summary>One picture per fish id, set in the scene.</summary>
    public object[] FishSprites = [];
    public Dictionary<int, object> m_Fishlist = new();
    public int[] FishPrices = [];
    public int SelectedFishId;
    public bool AutoSkill { get; set; }

    public Language language = Language.English;
    public Dictionary<string, string> mLanguageDict = new();
    /// <summary>Fonts indexed by <see cref="LocalizationUI.Font"/>, set in the scene.</summary>
    public object?[] fonts = [];

    public SettingData _settingData = new();
    /// <summary>Where the settings take effect; the window host replaces the headless stand-in.</summary>
    public ISettingsDevice SettingsDevice = new HeadlessSettingsDevice();

    public DateTime CurTime = DateTime.MinValue;
    public double CmOverTime;
    public string timeURL = "";

    private string? _dataPath;
    // Only a profile and ranking read from their files (or newly made because there was none) may be
    // written back: anything else would put a blank record over the player's file.
    private bool _profileRead, _rankingRead;

    /// <summary>The data directory (always ending with a slash): --data-dir when given, else the per-user folder.</summary>
    public string DataPath => _dataPath ??= DataDirectory.Resolve(world.DataDirectory);

    /// <summary>The template of the chosen fish.</summary>
    public string? SelectedFish => SelectedFishId >= 0 && SelectedFishId < playerAsset.Length ? playerAsset[SelectedFishId] : null;

    protected override void Awake()
    {
        DontDestroyOnLoad(gameObject);
        if (instance != null && instance != this)
        {
            Destroy(gameObject);
            return;
        }
        instance = this;
        m_Fishlist = new Dictionary<int, object>();
        for (int i = 0; i < FishSprites.Length; i++) m_Fishlist[i] = FishSprites[i];
        // A profile or ranking that could not be read is never written over in this run: the player's
        // file may still be there, only out of reach for now.
        if (!TryFileWork("load the profile", "the game goes on with the profile in memory", PlayerDataCreate))
        {
            if (_profileRead) RepairInMemory();
            else Pdata = NewProfile(EmoteNames());
        }
        if (!TryFileWork("load the ranking", "the game goes on with an empty ranking", LoadRanking))
            MyRanking = new List<HistoryRanking>();
        world.targetFrameRate = 60;
    }

    protected override void Start()
    {
        if (instance != this) return;
        TryFileWork("read the settings", "the settings read so far apply", LoadSetting);
        if (LaunchLanguage is { } forced) language = forced;
        if (!TryFileWork("load the texts", "the built-in texts are used", LoadLanguage)) mLanguageDict = LanguageCreate.Dict(language);
        StartNetworkTime();
    }

    /// <summary>
    /// Runs one start-up duty on the data directory. A directory that cannot be used (a file in its place,
    /// no write access, a full disk) is logged once per duty, and the run goes on with what is in memory.
    /// </summary>
    private bool TryFileWork(string what, string fallback, Action work)
    {
        try
        {
            work();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ProfileLog.Error($"cannot {what} in the data directory \"{DataPath}\" ({e.Message}); {fallback}");
            return false;
        }
    }

    protected override void OnDestroy()
    {
        if (instance != this) return;
        // A last try for progress still in memory before the game closes.
        if (UnsavedProgress is not null) WritePending();
        instance = null;
    }

    /// <summary>Starts the web-clock routine; the network-time code fills this in.</summary>
    partial void StartNetworkTime();

    // ---- profile ----

    public void PlayerDataCreate()
    {
        string[] emoteNames = BuildEmoteCatalogue();
        PlayerDataSave.CreateDirectory(DataPath);

        string path = DataPath + SaveFileName;
        if (!PlayerDataSave.IsFileExists(path)) WriteNewProfile(path, emoteNames);

        Pdata = ReadOrRecreate(path, emoteNames);
        _profileRead = true;
        if (Pdata.CorrectedOnLoad.Count > 0)
            ProfileLog.Warning($"The profile {path} holds values the game cannot reach; corrected to their ranges: {string.Join(", ", Pdata.CorrectedOnLoad)}.");

        if (Pdata.FishLock is null)
        {
            FishLockDataCreate();
            ProfileLog.Info("重新建立鱼解锁：" + (Pdata.FishLock![3] ? "True" : "False"));
            PlayerDataSave.SetData(path, Pdata);
        }
        // Fish 2 and 3 are always available; this reaches the file with the next save.
        Pdata.FishLock[2] = true;
        Pdata.FishLock[3] = true;

        if (Pdata.Emotes is null)
        {
            EmotesDataCreate(emoteNames);
            PlayerDataSave.SetData(path, Pdata);
        }
    }

    /// <summary>Fills <see cref="_AllEmotes"/> from the two emote folders; returns the names, cute ones first.</summary>
    private string[] BuildEmoteCatalogue()
    {
        _AllEmotes = new List<Dictionary<string, EmotePicture>>();
        EmoteArt.EnsureRegistered(world.Resources);
        var names = new List<string>();
        foreach (string folder in EmoteArt.Folders)
        {
            var map = new Dictionary<string, EmotePicture>();
            foreach (var picture in world.Resources.LoadAll<EmotePicture>(folder))
            {
                map[picture.name] = picture;
                names.Add(picture.name);
            }
            _AllEmotes.Add(map);
        }
        return names.ToArray();
    }

    private string[] EmoteNames() => _AllEmotes.SelectMany(m => m.Keys).ToArray();

    /// <summary>The repairs of a read profile whose write-back failed: the file keeps what it had.</summary>
    private void RepairInMemory()
    {
        if (Pdata.FishLock is null) FishLockDataCreate();
        Pdata.FishLock![2] = true;
        Pdata.FishLock[3] = true;
        if (Pdata.Emotes is null) EmotesDataCreate(EmoteNames());
    }

    private PlayerData NewProfile(string[] emoteNames)
    {
        Pdata = new PlayerData { AvatarID = 0, Level = 1, Money = 10000, StartGame = true };
        FishLockDataCreate();
        EmotesDataCreate(emoteNames);
        return Pdata;
    }

    private void WriteNewProfile(string path, string[] emoteNames)
    {
        NewProfile(emoteNames);
        PlayerDataSave.SetData(path, Pdata);
    }

    private PlayerData ReadOrRecreate(string path, string[] emoteNames)
    {
        try
        {
            return PlayerDataSave.GetData<PlayerData>(path);
        }
        catch (SaveFileCorruptException e)
        {
            string kept = PlayerDataSave.MoveAside(path, DateTime.Now);
            ProfileLog.Warning($"The profile {path} cannot be read ({e.Reason}); it was kept as {kept} and a new profile was created.");
            WriteNewProfile(path, emoteNames);
            return PlayerDataSave.GetData<PlayerData>(path);
        }
    }

    public void FishLockDataCreate()
    {
        var map = new Dictionary<int, bool>();
        for (int id = 0; id < FishCount; id++) map[id] = id <= 3;
        Pdata.FishLock = map;
    }

    public void EmotesDataCreate(string[] temp)
    {
        var map = new Dictionary<string, bool>();
        for (int i = 0; i < temp.Length; i++) map[temp[i]] = i < StartingEmotes;
        Pdata.Emotes = map;
    }

    /// <summary>
    /// Writes the profile. A write that fails (read-only or full data directory) is kept pending and
    /// retried; see <see cref="UnsavedProgress"/>.
    /// </summary>
    public void PlayerDataSaveMethod()
    {
        if (!_profileRead)
        {
            ProfileLog.Warning($"the profile is not saved: {DataPath + SaveFileName} could not be read at start");
            return;
        }
        _profilePending = true;
        WritePending();
    }

    // ---- ranking ----

    private void LoadRanking()
    {
        MyRanking = new List<HistoryRanking>();
        PlayerDataSave.CreateDirectory(DataPath);
        string path = DataPath + RankingHistory.FileName;
        if (!PlayerDataSave.IsFileExists(path)) PlayerDataSave.SetData(path, new List<HistoryRanking>());
        try
        {
            MyRanking = PlayerDataSave.GetData<List<HistoryRanking>>(path);
            _rankingRead = true;
        }
        catch (SaveFileCorruptException e)
        {
            string kept = PlayerDataSave.MoveAside(path, DateTime.Now);
            ProfileLog.Warning($"The ranking {path} cannot be read ({e.Reason}); it was kept as {kept} and an empty ranking was started.");
            _rankingRead = true;
            PlayerDataSave.SetData(path, MyRanking);
        }
    }

    /// <summary>Writes the ranking; a failed write is kept pending and retried like the profile's.</summary>
    public void MyRankingSave()
    {
        if (!_rankingRead)
        {
            ProfileLog.Warning($"the ranking is not saved: {DataPath + RankingHistory.FileName} could not be read at start");
            return;
        }
        _rankingPending = true;
        WritePending();
    }
}
