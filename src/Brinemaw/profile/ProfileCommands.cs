namespace Brinemaw.Profile;

/// <summary>
/// --dump-profile and --dump-ranking: print the decoded JSON of the data directory's "Save.sav" or
/// "Ranking.rk" and exit, for players' backups and support. Nothing is created or changed.
/// </summary>
public static class ProfileCommands
{
    /// <summary>Handles the dump flags; returns false when neither is on the command line.</summary>
    public static bool TryRun(string[] args, TextWriter stdout, TextWriter stderr, out int exitCode)
    {
        exitCode = 0;
        bool profile = args.Contains("--dump-profile"), ranking = args.Contains("--dump-ranking");
        if (!profile && !ranking) return false;

        string? dataDir = null;
        int i = Array.IndexOf(args, "--data-dir");
        if (i >= 0)
        {
            if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal))
            {
                stderr.WriteLine("--data-dir needs a directory");
                exitCode = 2;
                return true;
            }
            dataDir = args[i + 1];
        }
        string dataPath = DataDirectory.Resolve(dataDir);
        if (profile) exitCode = Math.Max(exitCode, Dump(dataPath + GameManager.SaveFileName, typeof(PlayerData), stdout, stderr));
        if (ranking) exitCode = Math.Max(exitCode, Dump(dataPath + RankingHistory.FileName, typeof(List<HistoryRanking>), stdout, stderr));
        return true;
    }

    private static int Dump(string path, Type type, TextWriter stdout, TextWriter stderr)
    {
        if (!File.Exists(path))
        {
            stderr.WriteLine($"{path}: no such file");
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
            stderr.WriteLine($"{path}: {e.Message}");
            return 2;
        }
    }
}
