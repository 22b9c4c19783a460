using Brinemaw.Match;

namespace Brinemaw.Tests.Match;

public sealed class SpawnChoiceTests
{
    [Theory]
    [InlineData("Listed", 3, true, "Listed")]           // the profile's own list wins
    [InlineData(null, 3, true, "PlayerFish03")]        // otherwise the chosen id's fish
    [InlineData("", 14, true, "PlayerFish14")]
    [InlineData(null, 3, false, null)]                 // a fish this build does not have: the scene's default is used
    [InlineData("Listed", 3, false, null)]             // a listed template this world lacks falls back too
    public void The_local_fish_is_the_one_the_profile_chose(string? listed, int id, bool exists, string? expected) =>
        Assert.Equal(expected, MultiplayerGameManager.ChosenTemplate(listed, id, _ => exists));
}
