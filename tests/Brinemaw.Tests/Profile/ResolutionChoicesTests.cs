using Brinemaw.Engine;
using Brinemaw.Profile;

namespace Brinemaw.Tests.Profile;

using Resolution = Brinemaw.Profile.Resolution;

public class ResolutionChoicesTests
{
    private static Resolution R(string s) { var p = s.Split('x').Select(int.Parse).ToArray(); return new Resolution(p[0], p[1]); }

    [Theory]
    // the display's modes, refresh rates folded together, too-small modes left out
    [InlineData("640x480 800x600 1280x720 1280x720 1920x1080", "1920x1080", "1280x720", "800x600 1280x720 1920x1080")]
    // a stored size the display does not list is still offered, so the chooser can show it
    [InlineData("1280x720 1920x1080", "1920x1080", "1500x1000", "1280x720 1500x1000 1920x1080")]
    // no list: the common 16:9 sizes that fit the display
    [InlineData("", "1920x1200", "1280x720", "1280x720 1366x768 1600x900 1920x1080")]
    [InlineData("", "1366x768", "1366x768", "1280x720 1366x768")]
    // no list and the display's size unknown: all of them
    [InlineData("", "0x0", "1280x720", "1280x720 1366x768 1600x900 1920x1080 2560x1440 3200x1800 3840x2160")]
    // a display smaller than every 16:9 size: the current window stays the one choice
    [InlineData("", "1024x768", "1024x768", "1024x768")]
    [InlineData("", "1024x768", "0x0", "1280x720")]
    public void The_offered_sizes_come_from_the_display(string modes, string display, string current, string expected)
    {
        var listed = modes.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(R).ToArray();
        var d = R(display);
        var offered = ResolutionChoices.For(listed, (d.width, d.height), R(current));
        Assert.Equal(expected.Split(' ').Select(R), offered);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_window_fixed_on_the_command_line_ignores_the_stored_size_but_takes_the_players_choice(bool fromCommandLine)
    {
        var world = new World(new WorldOptions { Name = "screen-test", LogToConsole = false });
        var device = new EngineSettingsDevice(world, () => null, fromCommandLine);
        device.SetResolution(1600, 900, true);
        Assert.Equal(fromCommandLine ? null : (1600, 900, true), Screen.Of(world).requested);
        device.ChangeScreen(1920, 1080, false);
        Assert.Equal((1920, 1080, false), Screen.Of(world).requested);
        // a nonsense size is ignored and leaves the last request
        device.ChangeScreen(0, 1080, true);
        Assert.Equal((1920, 1080, false), Screen.Of(world).requested);
    }
}
