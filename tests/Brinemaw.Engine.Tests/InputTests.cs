namespace Brinemaw.Engine.Tests;

// Inside Brinemaw.Engine.* the name Input is the namespace; game code outside it reads the class directly.
using Input = Brinemaw.Engine.Input.Input;

public class InputTests : IDisposable
{
    private readonly TestWorld _t = new(0.02f);
    public void Dispose() => _t.Dispose();

    [Fact]
    public void Keys_report_down_held_and_up_edges_per_frame()
    {
        _t.Input.Hold(KeyCode.Space, 2, 4);
        var seen = new List<string>();
        for (int f = 1; f <= 5; f++)
        {
            _t.Step();
            seen.Add($"{(Input.GetKeyDown(KeyCode.Space) ? "D" : "")}{(Input.GetKey(KeyCode.Space) ? "H" : "")}{(Input.GetKeyUp(KeyCode.Space) ? "U" : "")}");
        }
        Assert.Equal(["", "DH", "H", "U", ""], seen);
    }

    [Fact]
    public void A_tap_between_two_frames_is_not_lost()
    {
        _t.Input.Tap(KeyCode.E);
        _t.Step();
        Assert.True(Input.GetKeyDown(KeyCode.E));
        _t.Step();
        Assert.True(Input.GetKeyUp(KeyCode.E));
        Assert.False(Input.GetKey(KeyCode.E));
    }

    public static TheoryData<string[], string[]> LatchCases => new()
    {
        // key events between each two polls (p press, r release, x the poll finds it up with no event), what each frame reads
        { ["pr", "", ""], ["DH", "U", ""] },                 // a tap inside one frame: one down frame, then up
        { ["prpr", "", ""], ["DH", "U", ""] },               // two taps inside one frame are one press
        { ["pr", "pr", ""], ["DH", "DH", "U"] },             // a tap on each of two frames is two presses
        { ["p", "", "r", ""], ["DH", "H", "U", ""] },        // a held key is unchanged
        { ["p", "p", "pp", "r"], ["DH", "H", "H", "U"] },    // auto-repeat is no new press
        { ["p", "rp", "r"], ["DH", "DH", "U"] },             // let go and pressed again inside one frame
        { ["prp", "", "r"], ["DH", "H", "U"] },              // tapped, then pressed and held
        { ["p", "x", "p", "r"], ["DH", "U", "DH", "U"] },    // a release the events never told does not swallow the next press
    };

    [Theory]
    [MemberData(nameof(LatchCases))]
    public void Presses_between_two_polls_count_even_when_already_released(string[] events, string[] frames)
    {
        var latch = new PressLatch();
        bool held = false;
        var seen = new List<string>();
        foreach (var between in events)
        {
            // what a desktop backend does at its poll: the held state it reads, then the presses its events saw
            _t.Input.Next(d =>
            {
                foreach (char c in between)
                {
                    if (c == 'p') { held = true; latch.Press(KeyCode.Return); }
                    else if (c == 'r') { held = false; latch.Release(KeyCode.Return); }
                    else held = false;
                }
                d.SetKey(KeyCode.Return, held);
                latch.ApplyTo(d);
            });
            _t.Step();
            seen.Add($"{(Input.GetKeyDown(KeyCode.Return) ? "D" : "")}{(Input.GetKey(KeyCode.Return) ? "H" : "")}{(Input.GetKeyUp(KeyCode.Return) ? "U" : "")}");
        }
        Assert.Equal(frames, seen);
    }

    [Fact]
    public void A_click_inside_one_frame_reads_the_pointer_where_it_was_made()
    {
        var latch = new PressLatch();
        var flip = (Vector2 p) => new Vector2(p.X, 720 - p.Y);
        _t.Input.Next(d =>
        {
            latch.Press(KeyCode.Mouse0, new Vector2(100, 70));
            latch.Release(KeyCode.Mouse0);
            d.mousePosition = new Vector2(400, 300); // the pointer has moved on by the poll
            d.SetKey(KeyCode.Mouse0, false);
            latch.ApplyTo(d, flip);
        });
        _t.Step();
        Assert.True(Input.GetMouseButtonDown(0));
        Assert.Equal(new Vector2(100, 650), Input.mousePosition);
        _t.Input.Next(d =>
        {
            d.mousePosition = new Vector2(400, 300);
            latch.ApplyTo(d, flip);
        });
        _t.Step();
        Assert.True(Input.GetMouseButtonUp(0));
        Assert.Equal(new Vector2(400, 300), Input.mousePosition);
    }

    [Fact]
    public void Mouse_buttons_and_named_buttons_read_their_keys()
    {
        _t.Input.MouseButton(1, true).MouseTo(new Vector2(100, 50));
        _t.Step();
        Assert.True(Input.GetMouseButtonDown(1));
        Assert.True(Input.GetKey(KeyCode.Mouse1));
        Assert.Equal(new Vector2(100, 50), Input.mousePosition);
        _t.Input.KeyDown(KeyCode.JoystickButton0);
        _t.Step();
        Assert.True(Input.GetButtonDown("Fire1"));
        Assert.True(Input.GetButton("Submit"));
        Assert.False(Input.GetButton("Nope"));
        Assert.True(_t.Log.Contains("\"Nope\" is not defined", LogLevel.Warning));
    }

    public static TheoryData<string, KeyCode[], float?, float, float> AxisCases => new()
    {
        // axis, keys held, stick value, raw after 1 frame, smoothed after 5 frames of 0.02 s (sensitivity 3/s)
        { "Horizontal", [KeyCode.D], null, 1f, 0.3f },
        { "Horizontal", [KeyCode.LeftArrow], null, -1f, -0.3f },
        { "Horizontal", [KeyCode.A, KeyCode.D], null, 0f, 0f },
        { "Vertical", [KeyCode.W], null, 1f, 0.3f },
        { "Horizontal", [], 0.5f, 0.5f, 0.5f },      // analog passes through
        { "Horizontal", [], 0.1f, 0f, 0f },          // inside the dead zone
        { "Vertical", [], -1.5f, -1f, -1f },         // clamped
    };

    [Theory]
    [MemberData(nameof(AxisCases))]
    public void Axes_combine_keys_and_sticks(string axis, KeyCode[] keys, float? stick, float raw, float smoothed)
    {
        foreach (var k in keys) _t.Input.KeyDown(k);
        if (stick is { } s) _t.Input.Analog(axis == "Horizontal" ? "Joy X" : "Joy Y", s);
        _t.Step();
        Assert.Equal(raw, Input.GetAxisRaw(axis), 4);
        _t.Step(4);
        Assert.Equal(smoothed, Input.GetAxis(axis), 3);
    }

    [Fact]
    public void A_released_key_axis_falls_back_to_zero()
    {
        _t.Input.KeyDown(KeyCode.D);
        _t.Step(30);
        Assert.Equal(1f, Input.GetAxis("Horizontal"), 3);
        _t.Input.KeyUp(KeyCode.D);
        _t.Step(10);
        Assert.Equal(0.4f, Input.GetAxis("Horizontal"), 3);
        _t.Step(30);
        Assert.Equal(0f, Input.GetAxis("Horizontal"));
    }

    [Fact]
    public void Touches_go_through_their_phases()
    {
        var phases = new List<string>();
        void Record() => phases.Add(string.Join(",", Enumerable.Range(0, Input.touchCount).Select(i => $"{Input.GetTouch(i).fingerId}{Input.GetTouch(i).phase}")));
        _t.Input.FingerDown(3, new Vector2(10, 10));
        _t.Step(); Record();
        _t.Step(); Record();
        _t.Input.FingerMove(3, new Vector2(20, 10)).FingerDown(4, new Vector2(500, 10));
        _t.Step(); Record();
        _t.Input.FingerUp(3);
        _t.Step(); Record();
        _t.Step(); Record();
        Assert.Equal(["3Began", "3Stationary", "3Moved,4Began", "4Stationary,3Ended", "4Stationary"], phases);
        Assert.Throws<ArgumentOutOfRangeException>(() => Input.GetTouch(5));
    }

    [Fact]
    public void The_mouse_can_act_as_one_touch()
    {
        _t.World.Input.mouseActsAsTouch = true;
        _t.Input.MouseTo(new Vector2(5, 5)).MouseButton(0, true);
        _t.Step();
        Assert.Equal(1, Input.touchCount);
        Assert.Equal(TouchPhase.Began, Input.GetTouch(0).phase);
        _t.Input.MouseButton(0, false);
        _t.Step();
        Assert.Equal(TouchPhase.Ended, Input.GetTouch(0).phase);
    }
}
