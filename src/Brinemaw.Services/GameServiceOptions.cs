namespace Brinemaw.Services;

/// <summary>Where the service keeps its data and the limits it holds every player to.</summary>
public sealed class GameServiceOptions
{
    public const string SqliteFileName = "brinemaw-services.db";

    /// <summary>Directory of the SQLite file (used when no PostgreSQL connection string is set).</summary>
    public string DataDirectory { get; set; } = ".";

    /// <summary>A PostgreSQL connection string; when set, the service stores everything there instead of SQLite.</summary>
    public string? PostgresConnectionString { get; set; }

    /// <summary>Reports (achievement or score entries) a player may send per second, sustained.</summary>
    public int ReportsPerSecond { get; set; } = 40;
    /// <summary>Reports a player may send at once; a full profile sync is 17.</summary>
    public int ReportBurst { get; set; } = 80;
    /// <summary>Sign-in attempts per device id per minute.</summary>
    public int SignInsPerMinute { get; set; } = 10;
    /// <summary>Sign-ins per network address per minute: each new account costs a slow hash, so one address cannot make them without end.</summary>
    public int SignInsPerAddressPerMinute { get; set; } = 120;
    /// <summary>Whether sign-ins from this machine (the game that embeds the service, local tools) skip the address limit.</summary>
    public bool LoopbackUnlimited { get; set; } = true;
    /// <summary>Largest score a board accepts: the game's counters are 32-bit.</summary>
    public long MaxScore { get; set; } = int.MaxValue;
    /// <summary>PBKDF2 rounds for a new account's secret (the stored hash records its own count, so it can be raised later).</summary>
    public int SecretIterations { get; set; } = SecretHasher.Iterations;

    /// <summary>How long a sign-in lasts before the game signs in again.</summary>
    public TimeSpan SessionLifetime { get; set; } = TimeSpan.FromHours(12);

    /// <summary>Coins paid for one watched advert.</summary>
    public int AdvertReward { get; set; } = 5000;
    /// <summary>Adverts paid before the offer rests.</summary>
    public int AdvertsPerWindow { get; set; } = 5;
    /// <summary>How long the offer rests after a full window.</summary>
    public TimeSpan AdvertCoolDown { get; set; } = TimeSpan.FromHours(6);
    /// <summary>Shortest time between two paid adverts (no advert is shorter).</summary>
    public TimeSpan AdvertMinInterval { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>Rows on the public leaderboard page per board.</summary>
    public int PageRows { get; set; } = 100;

    public bool UsesPostgres => !string.IsNullOrWhiteSpace(PostgresConnectionString);
}
