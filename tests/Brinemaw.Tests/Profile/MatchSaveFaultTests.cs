/*
 * Plays a one-player Survival match in a MatchRoom, makes saving impossible, and kills the fish.
 * The manager retries the save on a timer, and the retries must not repeat the results screen, the
 * ranking entry, the logged error or the message to the player. Once the obstacle is gone, the
 * next retry has to write the files without any further call.
 */
using Brinemaw.Engine;
using Brinemaw.Match;
using Brinemaw.Net;
using Brinemaw.Profile;
using Brinemaw.Tests.Match;
using static Brinemaw.Tests.Match.MatchRoom;

namespace Brinemaw.Tests.Profile;

/// <summary>The end of a real match while the data directory cannot be written.</summary>
public sealed class MatchSaveFaultTests : IDisposable
{
    private readonly MatchRoom _r = new();

    public void Dispose() => _r.Dispose();

    [Fact]
    public void A_death_whose_save_fails_shows_the_results_once_adds_one_ranking_entry_and_tells_the_player_once()
    {
        var a = _r.Start(1, OnlineMatchMode.Survival)[0];
        GameManager gm = null!;
        a.Do(() =>
        {
            var go = a.World.CreateObject("GameManager");
            using (a.World.Building()) gm = go.AddComponent<GameManager>();
        });
        var fish = SpawnFish(a);
        _r.H.RunUntil(() => M(a).IsTimeToStartKnown, 10, "the start time");
        _r.H.RunFor(0.2);
        // Directories where the temporary files go: every write of the profile and the ranking fails.
        string[] temps = [a.DataDir + "Save.sav" + PlayerDataSave.TempSuffix, a.DataDir + "Ranking.rk" + PlayerDataSave.TempSuffix];
        // Done after the manager has started, so loading succeeds and only the later writes fail.
        foreach (var t in temps) Directory.CreateDirectory(t);

        a.Do(() => fish.networkView!.RPC("Die", RpcTarget.All));
        _r.H.RunUntil(() => M(a).currentResultsScreen is not null, 10, "the results");
        // Long enough for two retries to fail, so anything repeated per attempt would be counted
        // twice below.
        _r.H.RunFor(2 * GameManager.SaveRetrySeconds + 0.5);

        Assert.Single(a.All<EndGameResults>());
        Assert.Single(a.Get(() => gm.MyRanking));
        Assert.Single(a.Log.Texts(LogLevel.Error), t => t.Contains("cannot save"));
        string message = a.Get(() => gm.UnsavedProgressText)!;
        Assert.Contains(a.DataDir, message);
        Assert.Single(_r.Heard[a.Name], t => t == message);

        foreach (var t in temps) Directory.Delete(t);
        _r.H.RunFor(GameManager.SaveRetrySeconds + 0.5);

        // Null means nothing is left waiting to be saved.
        Assert.Null(a.Get(() => gm.UnsavedProgress));
        Assert.Single(PlayerDataSave.GetData<List<HistoryRanking>>(a.DataDir + "Ranking.rk"));
    }
}
