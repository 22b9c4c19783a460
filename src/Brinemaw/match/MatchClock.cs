namespace Brinemaw.Match;

/// <summary>The two kinds of match a room can run; carried by the room property "gameMode".</summary>
public enum OnlineMatchMode
{
    Survival = 0,
    Arena = 1,
}

/// <summary>
/// The match clock's questions answered from one reading of the shared clock. Kept apart from the
/// manager so every component asks them the same way and the rules can be checked without a room.
/// </summary>
public readonly record struct MatchClock(double now, double previousTime, double startTime, double timeLimit, double finalBattleLength)
{
    /// <summary>Any start time not above this means the master has not set one yet.</summary>
    public const double UnsetThreshold = 0.001;

    public bool IsTimeToStartKnown => startTime > UnsetThreshold;
    public bool GameHasStarted => IsTimeToStartKnown && now > startTime;
    /// <summary>Also true while the start time is unset; callers pair it with <see cref="IsTimeToStartKnown"/>.</summary>
    public bool MainRoundIsOver => now > startTime + timeLimit;
    public double GameTime => now - startTime;
    public double SecondsUntilItsTime => IsTimeToStartKnown ? Math.Max(startTime - now, 0) : 0;

    /// <summary>True only in the one frame in which the clock moves past the point.</summary>
    public bool HasPassedTimePoint(double timePoint) => timePoint < now && timePoint >= previousTime;

    public bool TimeIsUp(OnlineMatchMode mode, bool onePlayerRemaining)
    {
        if (mode == OnlineMatchMode.Survival) return false;
        if (onePlayerRemaining) return MainRoundIsOver;
        return now > startTime + timeLimit + finalBattleLength;
    }

    /// <param name="localFishDead">null while there is no local player fish.</param>
    public bool GameOver(OnlineMatchMode mode, bool? localFishDead, bool onePlayerRemaining)
    {
        if (localFishDead is not bool dead) return false;
        if (mode == OnlineMatchMode.Survival) return dead;
        return dead ? MainRoundIsOver : TimeIsUp(mode, onePlayerRemaining);
    }
}
