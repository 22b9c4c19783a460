namespace Brinemaw.Profile;

/// <summary>
/// --dump-profile and --dump-ranking: print the decoded JSON of the data directory's "Save.sav" or
/// "Ranking.rk" and exit, for players' backups and support. Nothing is created or changed.
/// </summary>
public static class ProfileCommands
{
    /// <summary>Handles the dump flags of a raw command line; returns false when neither is on it.</summary>
    public static bool TryRun(string[] args, TextWriter stdout, TextWriter stderr, out int exitCode)
    {
        exitCode = 0;
        bool profile = args.Contains("--dump-profile"), ranking = args.Contains("--dump-ranking");
        if (!profile && !ranking) return false;

        string? dataDir = null;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i].StartsWith("--data-dir=", StringComparison.Ordinal)) dataDir = args[i]["--data-dir=".Length..];
            else if (args[i] == "--data-dir")
                dataDir = i + 1 < args.Length && !args[i + 1].StartsWith("--", StringComparison.Ordinal) ? args[i + 1] : "";
        }
        if (dataDir is "")
        {
            stderr.WriteLine("--data-dir needs a directory");
            exitCode = 2;
            return true;
        }
        exitCode = Run(profile, ranking, dataDir, stdout, stderr);
        return true;
    }

    /// <summary>Prints the requested files of the data directory (null: the per-user folder); 0 on success, 1 missing, 2 unreadable.</summary>
    public static int Run(bool dumpProfile, bool dumpRanking, string? dataDir, TextWriter stdout, TextWriter stderr)
    {
        string dataPath = DataDirectory.Resolve(dataDir);
        int code = 0;
        if (dumpProfile) code = Math.Max(code, Dump(dataPath + GameManager.SaveFileName, typeof(PlayerData), stdout, stderr));
        if (dumpRanking) code = Math.Max(code, Dump(dataPath + RankingHistory.FileName, typeof(List<HistoryRanking>), stdout, stderr));
        return code;
    }

    private static int Dump(string path, Type type, TextWriter stdout, TextWriter stderr)
    {
        if (!File.Exists(path))
        {
            stderr.WriteLine($"Brinemaw: {path} does not exist (the game writes it at its first start with this data directory)");
            return 1;
        }
        try
        {
            // Decode fully (so a broken file is reported), then print the stored JSON text itself.
            PlayerDataSave.GetData(path, type);
            stdout.WriteLine(PlayerDataSave.RijndaelDecrypt(File.ReadAllText(path), BuildSettings.SaveFileKey));
            return 0;
        }
        catch (Exception e) when (e is SaveFileCorruptException or IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine(e is SaveFileCorruptException
                ? $"Brinemaw: {e.Message} (the file is left as it is; the game keeps it aside and starts afresh)"
                : $"Brinemaw: {path} cannot be read: {e.Message}");
            return 2;
        }
    }
}
