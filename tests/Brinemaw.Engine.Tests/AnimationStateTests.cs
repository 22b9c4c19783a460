namespace Brinemaw.Engine.Tests;

public class AnimationStateTests
{
    private static SkeletonData Data()
    {
        var d = new SkeletonData();
        d.AddAnimation(new SkeletonClip("swim", 0.9f)).events.Add((0.3f, "stroke"));
        d.AddAnimation(new SkeletonClip("boost", 0.42f));
        var bite = d.AddAnimation(new SkeletonClip("bite", 0.5f));
        bite.events.Add((0.1f, "ColliderOn"));
        bite.events.Add((0.35f, "ColliderOff"));
        return d;
    }

    /// <summary>
    /// A fish's day on one state, frame by frame: plays, bites with a queued swim, queues, clears, and plays
    /// again from inside event handlers. Returns what the state showed after every frame.
    /// </summary>
    private static List<string> Script(bool reuse, out int distinctEntries)
    {
        var state = new AnimationState(Data()) { ReusesEntries = reuse };
        var seen = new HashSet<TrackEntry>(ReferenceEqualityComparer.Instance);
        var log = new List<string>();
        var r = new Random(7);
        string[] names = ["swim", "boost", "bite"];
        state.Start += e => log.Add("start " + e.Animation.name);
        state.Complete += e => log.Add("complete " + e.Animation.name);
        state.Event += (e, name) =>
        {
            log.Add("event " + name);
            if (name == "ColliderOff" && r.Next(3) == 0) seen.Add(state.SetAnimation(0, "boost", true));
            // the entry being updated leaves the track from inside its own event, and another takes its place
            if (name == "stroke" && r.Next(4) == 0)
            {
                state.ClearTrack(0);
                seen.Add(state.SetAnimation(0, "bite", false));
            }
        };
        for (int frame = 0; frame < 3000; frame++)
        {
            switch (r.Next(12))
            {
                case 0: seen.Add(state.SetAnimation(0, names[r.Next(3)], r.Next(2) == 0)); break;
                case 1:
                    var b = state.SetAnimation(0, "bite", false);
                    b.TimeScale = 0.5f + (float)r.NextDouble();
                    b.End += e => log.Add("end " + e.Animation.name);
                    seen.Add(b);
                    seen.Add(state.AddAnimation(0, "swim", true));
                    break;
                case 2: seen.Add(state.AddAnimation(0, names[r.Next(3)], r.Next(2) == 0, (float)r.NextDouble() - 0.5f)); break;
                case 3 when r.Next(20) == 0: state.ClearTrack(r.Next(2)); break;
                case 4 when r.Next(10) == 0: seen.Add(state.SetAnimation(1, names[r.Next(3)], true)); break;
            }
            state.Update(1 / 60f);
            foreach (var e in state.Tracks)
            {
                if (e is null) { log.Add("-"); continue; }
                var line = $"{e.Animation.name} {e.TrackTime:0.0000} {e.Loop} {e.IsComplete}";
                for (var n = e.Next; n is not null; n = n.Next) line += " > " + n.Animation.name;
                log.Add(line);
            }
        }
        distinctEntries = seen.Count;
        return log;
    }

    [Fact]
    public void Entries_used_again_play_exactly_as_new_ones()
    {
        var fresh = Script(false, out int made);
        var reused = Script(true, out int distinct);
        Assert.Equal(fresh, reused);
        // and they were used again: far fewer objects than entries handed out
        Assert.True(distinct < made / 10, $"{distinct} entry objects for {made} entries");
    }
}
