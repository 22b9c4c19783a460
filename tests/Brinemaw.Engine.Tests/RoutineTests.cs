/*
 * Hosts iterator bodies on a component, steps the world in frames of 0.02 s and checks when each
 * body resumes and how it ends. The small iterators yield a wait and then log or call back, so the
 * order and frame of the resumes show up in a list or a frame number. A start already runs the
 * body to its first yield, so log lines can appear before any step. The later tests restart one
 * Ticker body, which keeps its step count in a field, and compare reusing the last routine object
 * with making a new one.
 */
namespace Brinemaw.Engine.Tests;

public class RoutineTests : IDisposable
{
    private readonly TestWorld _t = new(0.02f);
    private readonly Host _host;

    public RoutineTests() => _host = new GameObject("host").AddComponent<Host>();

    public void Dispose() => _t.Dispose();

    private sealed class Host : Component { }

    /// <summary>
    /// The body up to the yield runs inside the start call; done runs on the resume, which marks
    /// the end of the wait.
    /// </summary>
    private static IEnumerator After(object? wait, Action done)
    {
        yield return wait;
        done();
    }

    /// <summary>Runs frames until the routine finishes; returns the frame count at that point (or -1).</summary>
    private int FrameWhenDone(IEnumerator body, int maxFrames = 400)
    {
        // Doubles as result and loop condition: it stays -1 if maxFrames steps pass without the
        // body ending, and stepping stops as soon as it is set.
        int doneAt = -1;
        _host.StartRoutine(Wrap(body, () => doneAt = Time.frameCount));
        for (int i = 0; i < maxFrames && doneAt < 0; i++) _t.Step();
        return doneAt;
    }

    private static IEnumerator Wrap(IEnumerator body, Action done)
    {
        yield return body;
        done();
    }

    /// <summary>
    /// With 0.02 s frames, 0.1 s takes 5 frames. At scale 0.5 each frame adds 0.01 s, so it takes
    /// 10; at scale 0 scaled and fixed waits never end, giving -1, while the unscaled wait still
    /// takes 5.
    /// </summary>
    public static TheoryData<string, float, int> WaitCases => new()
    {
        // wait, time scale, frame on which the routine resumes (frames of 0.02 s, started before frame 1)
        { "null", 1f, 1 },
        { "seconds 0.1", 1f, 5 },
        { "seconds 0.1", 0.5f, 10 },
        { "seconds 0.1", 0f, -1 },
        { "unscaled 0.1", 0f, 5 },
        { "unscaled 0.1", 0.5f, 5 },
        { "fixed", 1f, 1 },
        { "fixed", 0f, -1 },
        { "end of frame", 1f, 1 },
        { "until frame 3", 1f, 3 },
        { "while frame < 4", 1f, 4 },
        { "nested two frames", 1f, 2 },
        { "nested three deep", 1f, 4 },
    };

    [Theory]
    [MemberData(nameof(WaitCases))]
    public void Each_wait_resumes_when_due(string wait, float scale, int expectedFrame)
    {
        Time.timeScale = scale;
        IEnumerator body = wait switch
        {
            "null" => After(null, () => { }),
            "seconds 0.1" => After(new WaitSeconds(0.1f), () => { }),
            "unscaled 0.1" => After(new WaitUnscaledSeconds(0.1f), () => { }),
            "fixed" => After(WaitFixedStep.Instance, () => { }),
            "end of frame" => After(WaitEndOfFrame.Instance, () => { }),
            "until frame 3" => After(new WaitUntil(() => Time.frameCount >= 3), () => { }),
            "while frame < 4" => After(new WaitWhile(() => Time.frameCount < 4), () => { }),
            "nested two frames" => Nested(),
            "nested three deep" => Deep(3),
            _ => throw new ArgumentException(wait),
        };
        // The cap of 30 frames bounds the cases that never resume, and is well above the longest
        // finite one, 10.
        Assert.Equal(expectedFrame, FrameWhenDone(body, 30));
    }

    // each level waits a frame once the one it holds is done
    private static IEnumerator Deep(int levels)
    {
        // Deep(0) waits one frame, so Deep(3) makes four null waits in a row and ends on frame 4.
        // That holds because an outer body goes on in the same frame its inner one ends; a frame
        // lost per level would give a higher number.
        if (levels > 0) yield return Deep(levels - 1);
        yield return null;
    }

    private static IEnumerator Nested()
    {
        yield return After(null, () => { });
        yield return null;
    }

    [Fact]
    public void A_routine_runs_to_its_first_wait_at_once_and_can_wait_for_another()
    {
        var log = new List<string>();
        var inner = _host.StartRoutine(Steps(log, "inner", 3));
        Assert.Equal(["inner0"], log);
        _host.StartRoutine(WaitFor(inner, log));
        // The three yields end on frames 1, 2 and 3, so five steps leave room for the waiting
        // routine to resume after the last.
        _t.Step(5);
        Assert.Equal(["inner0", "inner1", "inner2", "after inner"], log);
        Assert.True(inner.IsDone);
        Assert.False(inner.WasStopped);
    }

    private static IEnumerator Steps(List<string> log, string name, int n)
    {
        for (int i = 0; i < n; i++)
        {
            log.Add(name + i);
            yield return null;
        }
    }

    private static IEnumerator WaitFor(Routine r, List<string> log)
    {
        yield return r;
        log.Add("after inner");
    }

    [Fact]
    public void Starting_afresh_stops_the_running_routine_of_that_kind_on_the_object()
    {
        var log = new List<string>();
        var other = _host.gameObject.AddComponent<Host>();
        var first = _host.StartRoutineAfresh("Hunger", Steps(log, "a", 10));
        var unrelated = _host.StartRoutineAfresh("Heal", Steps(log, "h", 10));
        _t.Step();
        // Another component of the same object starting the same kind replaces it too.
        var second = other.StartRoutineAfresh("Hunger", Steps(log, "b", 10));
        _t.Step();
        Assert.True(first.IsDone && first.WasStopped);
        Assert.False(unrelated.IsDone);
        Assert.False(second.IsDone);
        // The second "Hunger" start stops the first before a2 and logs b0 at once. In the next
        // frame h2 comes before b1, since the "Heal" routine was started earlier.
        Assert.Equal(["a0", "h0", "a1", "h1", "b0", "h2", "b1"], log);
    }

    [Fact]
    public void Routines_stop_with_their_object_and_on_request()
    {
        var log = new List<string>();
        var a = _host.StartRoutine(Steps(log, "a", 10));
        var b = _host.StartRoutineAfresh("B", Steps(log, "b", 10));
        _host.StopRoutine(a);
        _host.StopRoutine("B");
        Assert.True(a.WasStopped && b.WasStopped);

        var c = _host.StartRoutine(Steps(log, "c", 10));
        _host.gameObject.SetActive(false);
        // Checked with no step in between: deactivating the object stops its routines at once. It
        // is made active again below because a start on an inactive object is refused.
        Assert.True(c.WasStopped);
        _host.gameObject.SetActive(true);

        var d = _host.StartRoutine(Steps(log, "d", 10));
        EngineObject.Destroy(_host.gameObject);
        _t.Step();
        Assert.True(d.WasStopped);
        // Taken after the step that follows Destroy, so a line logged in the next three frames
        // would show a routine still running.
        int count = log.Count;
        _t.Step(3);
        Assert.Equal(count, log.Count);
    }

    [Fact]
    public void A_routine_on_an_inactive_object_does_not_start()
    {
        _host.gameObject.SetActive(false);
        var r = _host.StartRoutine(Steps(new List<string>(), "x", 3));
        Assert.True(r.IsDone);
        Assert.True(_t.Log.Contains("inactive", LogLevel.Warning));
    }

    [Fact]
    public void A_failing_routine_is_logged_and_stopped()
    {
        var r = _host.StartRoutine(Fails());
        _t.Step(2);
        Assert.True(r.IsDone && r.WasStopped);
        Assert.True(_t.Log.Contains("routine fault", LogLevel.Error));
    }

    private static IEnumerator Fails()
    {
        // Waiting first makes the throw happen during a step and not inside StartRoutine.
        yield return null;
        throw new InvalidOperationException("routine fault");
    }

    [Fact]
    public void A_routine_can_stop_itself_from_inside()
    {
        var log = new List<string>();
        Routine? self = null;
        // The body is built before StartRoutineAfresh returns, when self is still null, so it gets
        // a function that reads the variable later.
        self = _host.StartRoutineAfresh("self", StopsItself(() => self!, log));
        _t.Step(3);
        Assert.Equal(["before"], log);
        Assert.True(self.WasStopped);
    }

    private IEnumerator StopsItself(Func<Routine> self, List<string> log)
    {
        // Without this wait the body would call self() inside the start call, before the variable
        // is assigned.
        yield return null;
        log.Add("before");
        // Stopping does not cut the running step short: the code goes on to the next yield and is
        // not resumed from there, so "after" is never logged.
        _host.StopRoutine(self());
        yield return null;
        log.Add("after");
    }

    /// <summary>A body that can be run again: steps a few times, waiting between steps, and logs each step.</summary>
    private sealed class Ticker(List<string> log, Func<object?> wait, int steps) : IEnumerator
    {
        /// <summary>
        /// Steps still to take. It is zero until Begin, so a body that was not begun ends on its
        /// first MoveNext.
        /// </summary>
        private int _left;
        public Action<int>? onStep;
        /// <summary>
        /// Frame count at the start of a run, subtracted in the log so runs begun at different
        /// frames can be compared line by line.
        /// </summary>
        public int origin;

        /// <summary>
        /// Refills the counter and returns the same object, so two starts share one body and the
        /// second resets whatever the first had left.
        /// </summary>
        public Ticker Begin()
        {
            _left = steps;
            return this;
        }

        /// <summary>
        /// Calls the factory on each read, so a timed wait is a new object each time.
        /// </summary>
        public object? Current => wait();

        public bool MoveNext()
        {
            if (_left == 0) return false;
            log.Add($"{Time.frameCount - origin}:{_left}");
            // Counted down before the callback, because onStep may call Begin; a decrement after
            // it would take a step from the new run.
            _left--;
            onStep?.Invoke(_left);
            return true;
        }

        public void Reset() => Begin();
    }

    /// <summary>
    /// One-frame waits put the four steps at frames 0 to 3 and the end at 4, so 2 is mid-run and 9
    /// is after it. Waits of 0.04 s last two frames: steps at 0, 2, 4 and 6, end at 8, hence 3 and
    /// 14.
    /// </summary>
    public static TheoryData<string, int> RestartCases => new()
    {
        // the wait between steps, and the frame of the second start: while the first run waits, or after its end
        { "null", 2 },
        { "null", 9 },
        { "fixed", 2 },
        { "fixed", 9 },
        { "end of frame", 2 },
        { "end of frame", 9 },
        { "seconds 0.04", 3 },
        { "seconds 0.04", 14 },
    };

    private static Func<object?> WaitOf(string wait) => wait switch
    {
        "null" => () => null,
        "fixed" => () => WaitFixedStep.Instance,
        "end of frame" => () => WaitEndOfFrame.Instance,
        "seconds 0.04" => () => new WaitSeconds(0.04f),
        _ => throw new ArgumentException(wait),
    };

    [Theory]
    [MemberData(nameof(RestartCases))]
    public void A_routine_started_again_in_its_last_object_runs_as_a_new_one_would(string wait, int restartAt)
    {
        // every step of both runs, frame by frame, with a new routine object each time and with the last one used again
        List<string> Run(bool reuse)
        {
            var log = new List<string>();
            var ticker = new Ticker(log, WaitOf(wait), 4) { origin = Time.frameCount };
            Routine? last = null;
            // The ref overload may use the object in last again; the other makes a new one. Begin
            // runs as an argument, so the counter is refilled before the engine handles the start.
            Routine Start() => reuse ? _host.StartRoutineAfresh("tick", ticker.Begin(), ref last) : _host.StartRoutineAfresh("tick", ticker.Begin());
            var first = Start();
            // Separates the step taken inside the start call from those taken by stepping.
            log.Add("--");
            for (int f = 0; f < 30; f++)
            {
                if (Time.frameCount - ticker.origin == restartAt)
                {
                    log.Add("restart");
                    var second = Start();
                    // Logs True when the object was reused exactly as asked, so both modes write
                    // the same text and the lists can be compared whole.
                    log.Add($"again {second.IsDone} {ReferenceEquals(first, second) == reuse}");
                }
                _t.Step();
            }
            Assert.True(last is null || last.IsDone);
            return log;
        }
        var fresh = Run(false);
        // Runs on the same host and kind as the first; its 30 frames were enough for that run to
        // end, so nothing is left to stop here.
        var reused = Run(true);
        Assert.Equal(fresh, reused);
        // the second run took all four steps
        Assert.Equal(4, reused.SkipWhile(l => l != "restart").Count(l => char.IsDigit(l[0])));
    }

    [Fact]
    public void A_routine_started_again_from_inside_its_own_body_gets_a_new_object()
    {
        var log = new List<string>();
        var ticker = new Ticker(log, () => null, 3);
        Routine? last = null;
        bool restarted = false;
        ticker.onStep = left =>
        {
            // The value 1 comes up after the second step, on frame 1. The new run reaches 1 as
            // well, and the flag keeps it from restarting again.
            if (left != 1 || restarted) return;
            restarted = true;
            _host.StartRoutineAfresh("tick", ticker.Begin(), ref last);
        };
        var first = _host.StartRoutineAfresh("tick", ticker.Begin(), ref last);
        _t.Step(10);
        // The object in last is still executing its body when the restart comes, so it is not
        // reused, unlike a restart made between frames.
        Assert.NotSame(first, last);
        Assert.True(first.WasStopped);
        Assert.True(last!.IsDone && !last.WasStopped);
        // the step that restarted it ran on into the new run's first steps at once: no step twice in a frame
        Assert.Equal(log.Count, log.Distinct().Count());
    }
}

