using System.Globalization;

namespace Brinemaw.Profile;

/// <summary>Progress that is kept in memory because its file could not be written.</summary>
/// <param name="Directory">The data directory the player can free or make writable.</param>
/// <param name="File">The first file whose write failed.</param>
/// <param name="Reason">The system's message for the failure.</param>
public sealed record SaveProblem(string Directory, string File, string Reason);

public sealed partial class GameManager
{
    /// <summary>Seconds of real time between two tries of a pending write.</summary>
    public const float SaveRetrySeconds = 2f;

    /// <summary>The localisation key of the message that progress could not be saved ({0}: the data directory).</summary>
    public const string SaveFailedKey = "IGN_SaveFailed";

    private bool _profilePending, _rankingPending;
    private double _nextRetry;
    private int _failedTries;

    /// <summary>Set while a profile or ranking write is pending after a failure; cleared once both are written.</summary>
    public SaveProblem? UnsavedProgress { get; private set; }

    /// <summary>Raised once when a write first fails; the retries that follow stay quiet until one succeeds.</summary>
    public event Action<SaveProblem>? SaveFailed;

    /// <summary>Raised when the pending writes have gone through after all.</summary>
    public event Action? SaveRecovered;

    /// <summary>What the player is told while progress is unsaved, in the current language; null when everything is saved.</summary>
    public string? UnsavedProgressText => UnsavedProgress is { } p ? SaveProblemText(p) : null;

    /// <summary>The player's message for a save problem, in the current language.</summary>
    public string SaveProblemText(SaveProblem problem)
    {
        string format = GetTextUI(SaveFailedKey)
            ?? LanguageCreate.Dict(language).GetValueOrDefault(SaveFailedKey)
            ?? "{0}";
        return string.Format(CultureInfo.InvariantCulture, format, problem.Directory);
    }

    /// <summary>Retries pending writes every <see cref="SaveRetrySeconds"/> of real time (the match's end freezes scaled time).</summary>
    protected override void Update()
    {
        if (instance != this || UnsavedProgress is null) return;
        if (Brinemaw.Engine.Time.unscaledTimeAsDouble >= _nextRetry) WritePending();
    }

    /// <summary>Tries every pending write now; a failure is logged and reported once per run of failures.</summary>
    private void WritePending()
    {
        SaveProblem? problem = null;
        if (_profilePending && TryWrite(DataPath + SaveFileName, Pdata, ref problem))
        {
            _profilePending = false;
            CloudSync();
        }
        if (_rankingPending && TryWrite(DataPath + RankingHistory.FileName, MyRanking, ref problem))
            _rankingPending = false;

        if (problem is null)
        {
            if (UnsavedProgress is not null)
            {
                ProfileLog.Info($"The progress kept in memory was saved to \"{DataPath}\" after {_failedTries} failed tries.");
                UnsavedProgress = null;
                _failedTries = 0;
                SaveRecovered?.Invoke();
            }
            return;
        }

        _failedTries++;
        _nextRetry = Brinemaw.Engine.Time.unscaledTimeAsDouble + SaveRetrySeconds;
        if (UnsavedProgress is not null) return;
        UnsavedProgress = problem;
        ProfileLog.Error($"cannot save to {problem.File} ({problem.Reason}); the progress is kept in memory and the write is retried every {SaveRetrySeconds.ToString(CultureInfo.InvariantCulture)} s");
        SaveFailed?.Invoke(problem);
    }

    private bool TryWrite(string path, object data, ref SaveProblem? problem)
    {
        try
        {
            PlayerDataSave.SetData(path, data);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem ??= new SaveProblem(DataPath, path, e.Message);
            return false;
        }
    }
}
