using Brinemaw.Engine;
using Brinemaw.Profile;

namespace Brinemaw.Menus;

/// <summary>
/// The game's side of the game service, one per world: the device account (an id and a secret made on
/// this device, kept in the enciphered file store), sign-in state, and every call, with its answer
/// delivered on the main loop. While the service cannot be reached the game plays on: reports it could
/// not send are kept (the latest value of each) and sent again every little while until they arrive.
/// </summary>
public sealed class GameServices
{
    public const string AccountFileName = "Account.sav";
    /// <summary>Seconds between attempts to send what is owed.</summary>
    public const float RetrySeconds = 15f;

    private static readonly WorldLocal<GameServices?> _current = new();

    /// <summary>This world's game services (made on first use).</summary>
    public static GameServices Current
    {
        get
        {
            var w = World.Require();
            return _current.Value ??= new GameServices(w);
        }
    }

    private readonly World _world;
    private readonly List<(Task task, Action then)> _waiting = new();
    private readonly Dictionary<string, CloudReport> _owed = new();
    private GameServiceClient? _client;
    private Func<Uri?> _url = () => null;
    private string? _deviceId, _secret, _token;
    private bool _signedIn;
    private bool _loaded;
    private double _nextRetry;
    private bool _sending;

    private GameServices(World world) { _world = world; }

    /// <summary>Where the service answers; asked again on every call until it is known (an embedded service starts in the background).</summary>
    public void UseService(Func<Uri?> url) => _url = url;

    public bool IsSignedIn { get { Load(); return _signedIn; } }
    public string UserName { get; private set; } = "";
    public int OwedCount => _owed.Count;
    /// <summary>Raised on the main loop when reports have reached the service (lists shown may be out of date).</summary>
    public event Action? ReportsDelivered;
    public bool HasPendingCalls => _waiting.Count > 0;

    private string AccountPath => DataDirectory.Resolve(_world.DataDirectory) + AccountFileName;

    private GameServiceClient? Client()
    {
        if (_client is not null) return _client;
        if (_url() is not { } u) return null;
        return _client = new GameServiceClient(u);
    }

    private void Load()
    {
        if (_loaded) return;
        _loaded = true;
        try
        {
            if (!File.Exists(AccountPath)) return;
            var map = PlayerDataSave.GetData<Dictionary<string, string>>(AccountPath);
            map.TryGetValue("deviceId", out _deviceId);
            map.TryGetValue("secret", out _secret);
            _signedIn = map.TryGetValue("signedIn", out var s) && s == "1" && _deviceId is not null && _secret is not null;
            UserName = map.TryGetValue("name", out var n) ? n : "";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or SaveFileCorruptException)
        {
            _world.Log.Warning($"the game-service account file cannot be read ({e.Message}); a new device account will be made at the next sign-in");
            _deviceId = _secret = null;
        }
    }

    private void SaveAccount()
    {
        try
        {
            var map = new Dictionary<string, string>
            {
                ["deviceId"] = _deviceId ?? "", ["secret"] = _secret ?? "", ["signedIn"] = _signedIn ? "1" : "0", ["name"] = UserName,
            };
            PlayerDataSave.SetData(AccountPath, map);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _world.Log.Warning($"the game-service account could not be saved ({e.Message})");
        }
    }

    private void EnsureDevice()
    {
        Load();
        if (_deviceId is { Length: >= 8 } && _secret is { Length: >= 32 }) return;
        _deviceId = "dev-" + SecretText(12);
        _secret = SecretText(32);
    }

    private static string SecretText(int bytes) =>
        Convert.ToBase64String(System.Security.Cryptography.RandomNumberGenerator.GetBytes(bytes)).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    private string WantedName()
    {
        string nick = _world.Preferences.GetString("PlayerName", "").Trim();
        if (nick.Length > 24) nick = nick[..24];
        if (nick.Length > 0) return nick;
        // no nickname yet: a stable made-up one from this device's account
        Load();
        int n = 1000 + (int)((uint)(_deviceId ?? "").Aggregate(17, (h, c) => h * 31 + c) % 9000);
        return "Player" + n;
    }

    private void When<T>(Task<T> task, Action<T> then) => _waiting.Add((task, () => then(task.Result)));

    /// <summary>Signs in with this device's account, making it on the first sign-in. <paramref name="silent"/> never makes an account.</summary>
    public void Authenticate(bool silent, Action<bool, string> callback)
    {
        EnsureDevice();
        if (silent && !_signedIn) { callback(false, "not signed in on this device"); return; }
        var client = Client();
        if (client is null) { callback(false, "the game service is not available"); return; }
        string name = WantedName();
        When(client.SignIn(_deviceId!, _secret!, name.Length > 0 ? name : null), r =>
        {
            var (outcome, body) = r;
            if (outcome == ServiceOutcome.Ok && body is not null)
            {
                _token = body.Token;
                _signedIn = true;
                UserName = body.Name;
                SaveAccount();
                callback(true, body.Created ? $"new player {body.PlayerId}" : $"player {body.PlayerId}");
                return;
            }
            if (outcome == ServiceOutcome.SignedOut)
            {
                // the service does not know this secret: the account is gone for this device
                _signedIn = false;
                _deviceId = _secret = null;
                SaveAccount();
            }
            callback(false, outcome switch
            {
                ServiceOutcome.Unreachable => "the game service cannot be reached",
                ServiceOutcome.SignedOut => "the service refused this device's account",
                _ => "the service refused the sign-in",
            });
        });
    }

    public void SignOut()
    {
        Load();
        if (_token is not null && Client() is { } c) _ = c.SignOut(_token);
        _token = null;
        _signedIn = false;
        _owed.Clear();
        SaveAccount();
    }

    /// <summary>Sends reports as one call; each report's callback hears whether it arrived.</summary>
    public void Report(IReadOnlyList<CloudReport> reports, Action<CloudReport, bool> each)
    {
        if (!IsSignedIn) return;
        foreach (var r in reports) _owed.Remove(r.Id);
        Send(reports.ToList(), ok => { foreach (var r in reports) each(r, ok); });
    }

    private void Send(List<CloudReport> reports, Action<bool> done, bool retried = false)
    {
        var client = Client();
        if (client is null || _token is null && !retried)
        {
            if (client is null) { Owe(reports); done(false); return; }
            // no session yet (a new run, or the service restarted): sign in with the stored account first
            Authenticate(silent: true, (ok, _) =>
            {
                if (ok) Send(reports, done, retried: true);
                else { Owe(reports); done(false); }
            });
            return;
        }
        if (_token is null) { Owe(reports); done(false); return; }
        When(client.Report(_token, reports), outcome =>
        {
            switch (outcome)
            {
                case ServiceOutcome.Ok:
                    done(true);
                    ReportsDelivered?.Invoke();
                    break;
                case ServiceOutcome.SignedOut when !retried:
                    _token = null;
                    Send(reports, done, retried: false);
                    break;
                case ServiceOutcome.Refused:
                    done(false); // the service will not take these values; sending them again changes nothing
                    break;
                default:
                    Owe(reports);
                    done(false);
                    break;
            }
        });
    }

    private void Owe(IEnumerable<CloudReport> reports)
    {
        foreach (var r in reports)
            _owed[r.Id] = _owed.TryGetValue(r.Id, out var old) && (old.Percent > r.Percent || old.Score > r.Score) ? old : r;
        if (_nextRetry <= Time.unscaledTimeAsDouble) _nextRetry = Time.unscaledTimeAsDouble + RetrySeconds;
    }

    public void ClaimAdvert(Action<ServiceOutcome, ServiceAdvert?> callback) => WithSession((c, t) => c.ClaimAdvert(t), callback);
    public void AdvertState(Action<ServiceOutcome, ServiceAdvert?> callback) => WithSession((c, t) => c.AdvertState(t), callback);
    public void LoadAchievements(Action<ServiceOutcome, List<ServiceAchievement>?> callback) => WithSession((c, t) => c.Achievements(t), callback);
    public void LoadBoard(string board, int top, Action<ServiceOutcome, ServiceBoard?> callback) => WithSession((c, t) => c.Board(t, board, top), callback);

    private void WithSession<T>(Func<GameServiceClient, string, Task<(ServiceOutcome, T?)>> call, Action<ServiceOutcome, T?> callback, bool retried = false) where T : class
    {
        if (!IsSignedIn) { callback(ServiceOutcome.SignedOut, null); return; }
        var client = Client();
        if (client is null) { callback(ServiceOutcome.Unreachable, null); return; }
        if (_token is null)
        {
            if (retried) { callback(ServiceOutcome.SignedOut, null); return; }
            Authenticate(silent: true, (ok, _) =>
            {
                if (ok) WithSession(call, callback, retried: true);
                else callback(_signedIn ? ServiceOutcome.Unreachable : ServiceOutcome.SignedOut, null);
            });
            return;
        }
        When(call(client, _token), r =>
        {
            if (r.Item1 == ServiceOutcome.SignedOut && !retried)
            {
                _token = null;
                WithSession(call, callback, retried: false);
                return;
            }
            callback(r.Item1, r.Item2);
        });
    }

    /// <summary>Delivers finished calls and sends what is owed; runs once a frame.</summary>
    public void Pump()
    {
        for (int i = 0; i < _waiting.Count; i++)
        {
            var (task, then) = _waiting[i];
            if (!task.IsCompleted) continue;
            _waiting.RemoveAt(i--);
            try { then(); }
            catch (Exception e) { _world.Log.Error($"game-service answer handling failed: {e.GetType().Name}: {e.Message}"); }
        }
        if (_owed.Count > 0 && !_sending && Time.unscaledTimeAsDouble >= _nextRetry && IsSignedIn)
        {
            _sending = true;
            _nextRetry = Time.unscaledTimeAsDouble + RetrySeconds;
            var batch = _owed.Values.ToList();
            _owed.Clear();
            Send(batch, ok =>
            {
                _sending = false;
                if (ok) _world.Log.Info($"game service: {batch.Count} reports sent after the service came back");
            });
        }
    }
}

/// <summary>Keeps the game services' answers flowing on the main loop; made once per world and kept across scenes.</summary>
public sealed class GameServicesPump : Component
{
    private static readonly WorldLocal<GameServicesPump?> _instance = new();

    public static void Ensure()
    {
        if (_instance.Value is not null) return;
        var go = new GameObject("GameServices");
        DontDestroyOnLoad(go);
        _instance.Value = go.AddComponent<GameServicesPump>();
    }

    protected override void Update() => GameServices.Current.Pump();

    protected override void OnDestroy()
    {
        if (_instance.Value == this) _instance.Value = null;
    }
}
