using System.Numerics;
using Brinemaw.Engine.Input;

namespace Brinemaw.WindowTests;

/// <summary>Real X presses released again before the window's next frame still reach the game.</summary>
[Collection(WindowCollection.Name)]
public sealed class QuickPressWindowTests
{
    readonly ShowcaseWindow _w;
    public QuickPressWindowTests(ShowcaseWindow window) => _w = window;

    // keys and buttons nothing in the showcase answers, so later frames stay as they were
    public static TheoryData<string, KeyCode> Presses => new()
    {
        { "key", KeyCode.F9 },
        { "right", KeyCode.Mouse1 },
        { "middle", KeyCode.Mouse2 },
    };

    [SkippableTheory]
    [MemberData(nameof(Presses))]
    public void A_press_and_release_between_two_frames_reads_down_for_one_frame(string what, KeyCode code)
    {
        Skip.If(_w.SkipReason != null, _w.SkipReason);
        using var x = XTestInput.Open(out var whyNot);
        Skip.If(x == null, whyNot);

        var (wx, wy) = _w.OnGame(h => (h.Window.ClientBounds.X, h.Window.ClientBounds.Y));
        // the pointer over the window (which gives it the keyboard), off its middle so the click's place shows
        const int px = 300, py = 200;
        x!.MoveTo(wx + px, wy + py);
        _w.WaitFrames(5);

        var seen = new List<(bool down, bool held, bool up, Vector2 pointer)>();
        void Record(Engine.MonoGame.WindowHost h)
        {
            var input = h.world.Input;
            lock (seen) seen.Add((input.GetKeyDown(code), input.GetKey(code), input.GetKeyUp(code), input.mousePosition));
        }
        bool Seen() { lock (seen) return seen.Exists(f => f.down); }
        _w.OnGame(h => h.FrameDrawn += Record);
        try
        {
            // both events sent from inside one frame and handled by the server before it ends: the window
            // reads them together at its next event pump, with no frame between the press and the release
            _w.OnGame(_ =>
            {
                if (what == "key") { x.KeyDown(XTestInput.F9); x.KeyUp(XTestInput.F9); }
                else
                {
                    uint b = what == "right" ? XTestInput.RightButton : XTestInput.MiddleButton;
                    x.ButtonDown(b);
                    x.ButtonUp(b);
                }
                x.Sync();
            });
            // the X server and SDL may take a while on a loaded machine: wait for the press, then a few frames more
            var deadline = DateTime.UtcNow.AddSeconds(15);
            while (DateTime.UtcNow < deadline && !Seen()) _w.WaitFrames(1);
            _w.WaitFrames(5);
        }
        finally { _w.OnGame(h => h.FrameDrawn -= Record); }

        List<(bool down, bool held, bool up, Vector2 pointer)> frames;
        lock (seen) frames = seen.ToList();
        int at = frames.FindIndex(f => f.down);
        Assert.True(at >= 0, $"the {what} press was never seen in {frames.Count} frames");
        Assert.True(frames[at].held);
        Assert.Single(frames, f => f.down);
        Assert.Single(frames, f => f.held);
        Assert.True(at + 1 < frames.Count && frames[at + 1].up, "the release follows on the next frame");
        if (code != KeyCode.F9)
            Assert.Equal(new Vector2(px, ShowcaseWindow.Height - py), frames[at].pointer);
    }
}
