using System.Collections;
using Brinemaw.Engine;

namespace Brinemaw.Profile;

public sealed partial class GameManager
{
    private static readonly WorldLocal<string> _defaultTimeUrl = new(() => "");
    // the page is a line of text: a page far larger is not a clock and is not read whole
    private static readonly Lazy<HttpClient> Http = new(() => new HttpClient { Timeout = TimeSpan.FromSeconds(10), MaxResponseContentBufferSize = 256 * 1024 });

    /// <summary>
    /// Where this world's web clock is read when no "TimeURL" preference names another page: the room
    /// service the game plays on (set by the network start-up).
    /// </summary>
    public static string DefaultTimeUrl { get => _defaultTimeUrl.Value; set => _defaultTimeUrl.Value = value ?? ""; }

    /// <summary>The preference that points the web clock at another page.</summary>
    public const string TimeUrlPrefKey = "TimeURL";

    /// <summary>Raised after every clock read has been applied (the title's calendar listens).</summary>
    public event Action? NetworkTimeUpdated;

    /// <summary>Runs finished so far; a test or a screen can wait for the next one.</summary>
    public int timeReads { get; private set; }

    partial void StartNetworkTime()
    {
        if (string.IsNullOrEmpty(timeURL))
            timeURL = world.Preferences.GetString(TimeUrlPrefKey, "") is { Length: > 0 } pref ? pref : DefaultTimeUrl;
        NetTimeUpdate();
    }

    /// <summary>Starts another read of the web clock (several may overlap; each ends in its own date update).</summary>
    public void NetTimeUpdate() => StartRoutine(GetTime());

    /// <summary>The web-clock routine: fetch the page in the background, poll it once per frame, apply it.</summary>
    public IEnumerator GetTime()
    {
        Task<string>? fetch = null;
        string body = "";
        if (string.IsNullOrEmpty(timeURL))
        {
            // no room service to ask (a bare world): no time, no new day, nothing to warn about
            Debug.Log("no web clock is set; no network time this run");
            CurTime = DateTime.MinValue;
            PlayerDateTimeUpdate();
            yield break;
        }
        if (Uri.TryCreate(timeURL, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
            fetch = Http.Value.GetStringAsync(uri);
        else
            Debug.LogWarning("the web clock's address \"" + timeURL + "\" is not an http address; no network time this run");
        if (fetch is not null)
        {
            while (!fetch.IsCompleted) yield return null;
            if (fetch.IsCompletedSuccessfully) body = fetch.Result;
            else Debug.LogWarning("the web clock at " + timeURL + " could not be read: " + (fetch.Exception?.GetBaseException().Message ?? "cancelled"));
        }
        CurTime = NetworkTime.Read(body, Debug.LogWarning, Debug.Log);
        PlayerDateTimeUpdate();
    }

    /// <summary>Applies <see cref="CurTime"/> to the profile: a new login day, the cool-down left, then a save.</summary>
    public void PlayerDateTimeUpdate()
    {
        if (NetworkTime.CountLoginDay(Pdata, CurTime) is { } line) Debug.Log(line);
        CmOverTime = NetworkTime.CoolDownLeft(CurTime, Pdata.CMTime);
        try { PlayerDataSaveMethod(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ProfileLog.Error($"cannot save the profile after the clock read ({e.Message}); the login stays in memory");
        }
        timeReads++;
        NetworkTimeUpdated?.Invoke();
    }

    /// <summary>Starts the advert cool-down: six hours from the last clock read; a fresh read follows.</summary>
    public void AddCMTime()
    {
        NetTimeUpdate();
        Pdata.CMTime = CurTime.AddHours(NetworkTime.CoolDownHours);
        CmOverTime = (Pdata.CMTime - CurTime).TotalSeconds;
        PlayerDataSaveMethod();
    }
}
