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
        // the text is composed on the stack and made a string only when it reads differently
        Span<char> buf = stackalloc char[256];
        if (!TryCompose(buf, m.matchMode, m.Clock, m.TimeSinceIJoined, GameManager.instance, out int n))
        {
            timerText.text = Compose(m.matchMode, m.Clock, m.TimeSinceIJoined, GameManager.instance);
            return;
        }
        if (!buf[..n].SequenceEqual(timerText.text)) timerText.text = new string(buf[..n]);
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

    /// <summary>What <see cref="Compose"/> returns, written into <paramref name="into"/>; false if it does not fit.</summary>
    public static bool TryCompose(Span<char> into, OnlineMatchMode mode, MatchClock clock, double timeSinceIJoined, GameManager? texts, out int written)
    {
        written = 0;
        string? label = null;
        double seconds;
        if (!clock.GameHasStarted) { label = Localised(texts, "Time_Pre_Match", "Pre-match"); seconds = clock.SecondsUntilItsTime; }
        else if (mode == OnlineMatchMode.Survival) seconds = timeSinceIJoined;
        else if (!clock.MainRoundIsOver) seconds = clock.timeLimit - clock.GameTime;
        else { label = Localised(texts, "Time_Final_Battle", "Final Battle!"); seconds = clock.timeLimit + clock.finalBattleLength - clock.GameTime; }
        if (label != null)
        {
            if (label.Length + 1 > into.Length) return false;
            label.AsSpan().CopyTo(into);
            into[label.Length] = '\n';
            written = label.Length + 1;
        }
        if (!TryFormatTime(into[written..], seconds, out int t)) return false;
        written += t;
        return true;
    }

    static bool TryFormatTime(Span<char> into, double seconds, out int written)
    {
        var inv = CultureInfo.InvariantCulture;
        if (seconds > 60)
        {
            int whole = (int)seconds;
            written = 0;
            if (!(whole / 60).TryFormat(into, out int a, default, inv) || a >= into.Length) return false;
            into[a] = ':';
            if (!(whole % 60).TryFormat(into[(a + 1)..], out int b, "00", inv)) return false;
            written = a + 1 + b;
            return true;
        }
        return Math.Max(seconds, 0).TryFormat(into, out written, "0.0", inv);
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
