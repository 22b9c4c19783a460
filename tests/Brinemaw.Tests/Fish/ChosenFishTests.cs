using Brinemaw.Content;
using Brinemaw.Engine;
using Brinemaw.Fish;
using Brinemaw.Profile;
using Brinemaw.Tests.Support;

namespace Brinemaw.Tests.Fish;

/// <summary>The fish a player stored in their settings is the one they swim in the match, on every client.</summary>
public sealed class ChosenFishTests : IDisposable
{
    private readonly FishRoom _room = new();
    private MultiClientHarness H => _room.H;

    public void Dispose() => _room.Dispose();

    public static TheoryData<string?, int> StoredChoices => new()
    {
        { "FishID=7", 7 },
        { "FishID = 14", 14 },
        // an unreadable or out-of-range id keeps the first fish, not the scene's own default
        { "FishID=99", 0 },
        { "FishID=shark", 0 },
        // no settings file yet: the defaults written on first start choose the first fish
        { null, 0 },
    };

    [Theory]
    [MemberData(nameof(StoredChoices))]
    public void A_stored_fish_choice_is_the_fish_the_player_swims_on_every_client(string? fishLine, int expected)
    {
        var player = H.AddClient("player1", settings: s => s.NickName = "Player1");
        var other = H.AddClient("player2", settings: s => s.NickName = "Player2");
        if (fishLine is not null)
            PlayerDataSave.CreateFile(player.DataDir + "Config.ini", $"Resolution=1280,720\nFullWindow=False\n{fishLine}\nLanguage=1\n");
        player.Do(() =>
        {
            var w = World.Require();
            using (w.Building()) w.CreateObject("GameManager").AddComponent<GameManager>();
        });
        H.JoinRoom([player, other], FishRoom.SurvivalRoom);
        H.StepFrames(2);

        // the scene's default is a fish no case expects, so falling back to it shows
        _room.Enter(player, fishId: 3);
        _room.Enter(other, fishId: 3);
        _room.WaitForFish([player, other], 2);

        Assert.Equal(FishCatalog.TemplateName(expected), player.Get(() => GameManager.instance!.SelectedFish));
        Assert.Equal(expected, player.Get(() => PlayerControl.localInstance!.visual!.fishId));
        Assert.Equal(expected, other.Get(() => FishRoom.FishOf(other, player).visual!.fishId));
        // the client without a profile swims the scene's default
        Assert.Equal(3, player.Get(() => FishRoom.FishOf(player, other).visual!.fishId));
    }
}
