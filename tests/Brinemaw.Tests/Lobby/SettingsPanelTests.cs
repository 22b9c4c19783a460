/*
 * Runs one client through the settings panel: open it, change rows, then confirm or back out. A
 * confirmed choice is looked for in the screen request, in the settings file and in the panel when
 * it is opened again; backing out must leave the first two untouched. Returning has to run first,
 * as it clears the first-start question, the calendar and the start-up screen request, which would
 * otherwise mix into the checks.
 */
using Brinemaw.Engine;
using Brinemaw.Engine.Input;
using Brinemaw.Engine.UI;
using Brinemaw.Menus;
using Brinemaw.Profile;
using Brinemaw.Tests.Support;

namespace Brinemaw.Tests.Lobby;

using Resolution = Brinemaw.Profile.Resolution;

/// <summary>The title's settings panel played with the keyboard, the pad and the pointer: its choices reach the window and the settings file.</summary>
public sealed class SettingsPanelTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each case, so no case sees the settings another
    /// one stored.
    /// </summary>
    private readonly TitleWorld _w = new(menus: true);
    public void Dispose() => _w.Dispose();

    /// <summary>
    /// Five modes but four sizes: 1280 × 720 at two refresh rates must come out as one entry in the
    /// chooser.
    /// </summary>
    private static readonly Engine.Resolution[] Modes = [new(800, 600, 60), new(1280, 720, 60), new(1280, 720, 144), new(1600, 900, 60), new(1920, 1080, 60)];

    private TestClient Returning(string name)
    {
        var c = _w.Start(name, world => Screen.Of(world).resolutions = Modes);
        _w.H.RunUntil(() => c.Get(() => TutorialSystem.instance?.DiaMsgBox != null && GameManager.instance!.timeReads > 0), 15, "the first-start question and the day read");
        c.Do(() => TutorialSystem.instance!.MsgCancel());
        _w.H.StepFrames(2);
        // A new profile holds the calendar back until the tutorial question is answered, so it is
        // hidden after the cancel and not before.
        c.Do(() => TitleMenu.instance!.Hide("LoginBonus"));
        _w.H.StepFrames(2);
        // no window host here takes the start-up's screen request; drop it so only the panel's shows
        c.Do(() => Screen.Of(c.World).requested = null);
        return c;
    }

    private static SetingOder Panel(TestClient c) => c.Get(() => EngineObject.FindObjectsOfType<SetingOder>(true).Single());

    private static Button PanelButton(TestClient c, SetingOder panel, string name) =>
        c.Get(() => panel.GetComponentsInChildren<Button>(true).First(b => b.gameObject.name == name));

    /// <summary>
    /// The columns after the keys are size, full screen, automatic skills and mouse steering. In
    /// the wrapping row, left goes from 1280 to 800 and then round to 1920. In the pad row, the
    /// first button press turns full screen on, two steps down pass over the skills row, and the
    /// second press lands on mouse steering.
    /// </summary>
    public static TheoryData<string, KeyCode[], string, bool, bool, bool> Cases => new()
    {
        // the focus starts on the resolution chooser (1280 × 720, the first start's window); down walks the left column
        { "nothing changed", [], "1280,720", false, true, false },
        { "a larger window", [KeyCode.RightArrow], "1600,900", false, true, false },
        { "left from the smallest wraps", [KeyCode.LeftArrow, KeyCode.LeftArrow], "1920,1080", false, true, false },
        { "full screen on", [KeyCode.RightArrow, KeyCode.RightArrow, KeyCode.DownArrow, KeyCode.Return], "1920,1080", true, true, false },
        { "skills by hand, mouse always steers", [KeyCode.DownArrow, KeyCode.DownArrow, KeyCode.Return, KeyCode.DownArrow, KeyCode.Return], "1280,720", false, false, true },
        { "the pad's confirm button toggles", [KeyCode.DownArrow, KeyCode.JoystickButton0, KeyCode.DownArrow, KeyCode.DownArrow, KeyCode.JoystickButton0], "1280,720", true, true, true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_choices_change_the_window_at_once_and_are_written_for_the_next_start(
        string _, KeyCode[] keys, string resolution, bool fullScreen, bool autoSkill, bool mouseSteers)
    {
        var c = Returning("Ann");
        var gm = c.Get(() => GameManager.instance!);
        c.Do(() => gm.SaveFish(0, true));
        c.Do(() => TitleMenu.instance!.OpenEntry(TitleEntryPoints.Settings));
        _w.H.StepFrames(2);
        var panel = Panel(c);
        Assert.Equal(["800 × 600", "1280 × 720", "1600 × 900", "1920 × 1080"], c.Get(() => panel.resolution!.options.ToArray()));
        Assert.Same(c.Get(() => panel.resolution!.gameObject), c.Get(() => EventSystem.current!.currentSelectedGameObject));
        foreach (var key in keys)
        {
            // Each key gets its own frames, so that the same key twice in a row counts as two
            // presses.
            c.Input.Tap(key);
            _w.H.StepFrames(2);
        }
        _w.Click(c, PanelButton(c, panel, "Confirm"));
        _w.H.StepFrames(2);

        var size = resolution.Split(',').Select(int.Parse).ToArray();
        Assert.False(c.Get(() => panel.gameObject.activeSelf));
        // Returning cleared the request, so this value comes from Confirm, even in the row where
        // nothing was changed.
        Assert.Equal((size[0], size[1], fullScreen), c.Get(() => Screen.Of(c.World).requested));
        var lines = File.ReadAllLines(c.Get(() => gm.ConfigPath));
        // Comparing the filtered lines as a whole also pins their order and that each key is
        // written once.
        Assert.Equal(["Resolution=" + resolution, "FullWindow=" + fullScreen, "AutoSkill=" + autoSkill, "MouseAlwaysSteers=" + mouseSteers],
            lines.Where(l => l.StartsWith("Resolution=") || l.StartsWith("FullWindow=") || l.StartsWith("AutoSkill=") || l.StartsWith("MouseAlwaysSteers=")));
        Assert.Equal((autoSkill, mouseSteers), c.Get(() => (gm.AutoSkill, gm._settingData.MouseAlwaysSteers)));

        // opening the panel again shows what was stored
        c.Do(() => TitleMenu.instance!.OpenEntry(TitleEntryPoints.Settings));
        _w.H.StepFrames(2);
        Assert.Equal($"{size[0]} × {size[1]}", c.Get(() => panel.resolution!.options[panel.resolution.value]));
        Assert.Equal((fullScreen, autoSkill, mouseSteers), c.Get(() => (panel.fullScreen!.isOn, panel.autoSkill!.isOn, panel.mouseSteers!.isOn)));
    }

    [Fact]
    public void Backing_out_keeps_the_window_and_the_file_and_the_pointer_works_the_rows()
    {
        var c = Returning("Ben");
        var gm = c.Get(() => GameManager.instance!);
        string before = File.ReadAllText(c.Get(() => gm.ConfigPath));
        c.Do(() => TitleMenu.instance!.OpenEntry(TitleEntryPoints.Settings));
        _w.H.StepFrames(2);
        var panel = Panel(c);
        _w.Click(c, panel.fullScreen!);
        Assert.True(c.Get(() => panel.fullScreen!.isOn));
        _w.Click(c, PanelButton(c, panel, "Back"));
        _w.H.StepFrames(2);
        // The toggle did turn on in the panel, so this shows that a choice reaches the window only
        // through Confirm.
        Assert.Null(c.Get(() => Screen.Of(c.World).requested));
        Assert.Equal(before, File.ReadAllText(c.Get(() => gm.ConfigPath)));
    }
}
