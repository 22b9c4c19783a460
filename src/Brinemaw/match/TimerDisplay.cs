using System.Globalization;
using Brinemaw.Engine;
using Brinemaw.Engine.UI;
using Brinemaw.Profile;

namespace Brinemaw.Match;

/// <summary>Writes the match clock into its text every frame.</summary>
public sealed class TimerDisplay : Component
{
    public Text? timerText;

    protected override void Awake()
    {
        timerText ??= GetComponent<Text>();
    }

    protected override void Update()
    {
        var m = MultiplayerGameManager.instance;
        if (m is null || timerText is null) return;
        // this client's match is over: the clock stays where it ended, under the results
        if (m.currentResultsScreen || m.GameOver) return;
        timerText.text = Compose(m.matchMode, m.Clock, m.TimeSinceIJoined, GameManager.instance);
    }

    /// <summary>The clock text for one reading of the match clock.</summary>
    public static string Compose(OnlineMatchMode mode, MatchClock clock, double timeSinceIJoined, GameManager? texts)
    {
        if (!clock.GameHasStarted)
            return Localised(texts, "Time_Pre_Match", "Pre-match") + "\n" + FormatTime(clock.SecondsUntilItsTime);
        if (mode == OnlineMatchMode.Survival)
            return FormatTime(timeSinceIJoined);
        if (!clock.MainRoundIsOver)
            return FormatTime(clock.timeLimit - clock.GameTime);
        return Localised(texts, "Time_Final_Battle", "Final Battle!") + "\n"
            + FormatTime(clock.timeLimit + clock.finalBattleLength - clock.GameTime);
    }

    /// <summary>Above a minute "m:ss" from the whole seconds; otherwise seconds with one decimal, never below zero.</summary>
    public static string FormatTime(double seconds)
    {
        if (seconds > 60)
        {
            int whole = (int)seconds;
            return (whole / 60).ToString(CultureInfo.InvariantCulture) + ":" + (whole % 60).ToString("00", CultureInfo.InvariantCulture);
        }
        return Math.Max(seconds, 0).ToString("0.0", CultureInfo.InvariantCulture);
    }

    internal static string Localised(GameManager? texts, string key, string fallback) => texts?.GetTextUI(key) ?? fallback;
}
