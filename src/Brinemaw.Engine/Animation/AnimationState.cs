namespace Brinemaw.Engine;

/// <summary>One animation placed on a track: its time, loop flag, speed and what is queued after it.</summary>
public sealed class TrackEntry
{
    public SkeletonClip Animation { get; private set; }
    public int TrackIndex { get; private set; }
    public bool Loop;
    public float TimeScale = 1f;
    public float TrackTime;
    /// <summary>Seconds this entry waits, once it is current, before its time starts to run.</summary>
    public float Delay;
    public float MixDuration;
    internal float mixTime;
    internal TrackEntry? mixingFrom;
    internal TrackEntry? next;
    internal float startAt;   // the previous entry's track time at which this queued entry takes over
    internal int completedLoops;
    internal bool leaving;
    public event Action<TrackEntry>? Complete;
    public event Action<TrackEntry>? End;

    internal TrackEntry(SkeletonClip animation, int track, bool loop) { Animation = animation; TrackIndex = track; Loop = loop; }

    /// <summary>Makes a spare entry as good as new.</summary>
    internal void Renew(SkeletonClip animation, int track, bool loop)
    {
        Animation = animation;
        TrackIndex = track;
        Loop = loop;
        TimeScale = 1f;
        TrackTime = Delay = MixDuration = mixTime = startAt = 0;
        mixingFrom = next = null;
        completedLoops = 0;
        leaving = false;
        Complete = End = null;
    }

    public TrackEntry? Next => next;
    public bool IsComplete => !Loop && TrackTime >= Animation.duration;
    /// <summary>The time within the animation: wrapped when looping, held at the end otherwise.</summary>
    public float AnimationTime => Animation.duration <= 0 ? 0 : Loop ? TrackTime % Animation.duration : Math.Min(TrackTime, Animation.duration);

    internal void RaiseComplete() => Complete?.Invoke(this);
    internal void RaiseEnd() => End?.Invoke(this);
    public override string ToString() => Animation.name;
}

/// <summary>
/// Plays named animations on numbered tracks: <see cref="SetAnimation"/> replaces a track's animation at once
/// (with a short cross-fade), <see cref="AddAnimation"/> queues one to follow when the current one ends its
/// loop, higher tracks apply over lower ones.
/// </summary>
public sealed class AnimationState
{
    public SkeletonData Data { get; }
    public float TimeScale = 1f;
    readonly List<TrackEntry?> _tracks = new();
    public event Action<TrackEntry>? Start;
    public event Action<TrackEntry>? Complete;
    public event Action<TrackEntry, string>? Event;

    public AnimationState(SkeletonData data) { Data = data; }

    /// <summary>
    /// Entries that have left the tracks (replaced and faded out, dropped from the queue, cleared) are used
    /// again by later calls instead of new ones, after the next <see cref="Update"/>. Set it only where no
    /// entry is kept once it has ended: a fish changes its animation many times a second.
    /// </summary>
    public bool ReusesEntries { get; set; }

    readonly List<TrackEntry> _leaving = new();
    readonly Stack<TrackEntry> _spare = new();

    TrackEntry NewEntry(SkeletonClip animation, int track, bool loop)
    {
        if (_spare.TryPop(out var e)) { e.Renew(animation, track, loop); return e; }
        return new TrackEntry(animation, track, loop);
    }

    /// <summary>An entry, with what it fades from and what was queued after it, has left the tracks.</summary>
    void Left(TrackEntry? e)
    {
        if (!ReusesEntries) return;
        for (; e != null && !e.leaving; e = e.next)
        {
            e.leaving = true;
            _leaving.Add(e);
            Left(e.mixingFrom);
        }
    }

    /// <summary>Marks what the tracks still hold (an event handler may have put a leaving entry back).</summary>
    static void Keep(TrackEntry? e)
    {
        for (; e != null; e = e.next)
        {
            e.leaving = false;
            Keep(e.mixingFrom);
        }
    }

    public IReadOnlyList<TrackEntry?> Tracks => _tracks;
    public TrackEntry? GetCurrent(int track) => track >= 0 && track < _tracks.Count ? _tracks[track] : null;

    SkeletonClip Find(string name) => Data.FindAnimation(name) ?? throw new ArgumentException($"no animation named \"{name}\" in {Data.name}", nameof(name));

    public TrackEntry SetAnimation(int track, string animationName, bool loop) => SetAnimation(track, Find(animationName), loop);

    public TrackEntry SetAnimation(int track, SkeletonClip animation, bool loop)
    {
        while (_tracks.Count <= track) _tracks.Add(null);
        var from = _tracks[track];
        var e = NewEntry(animation, track, loop);
        e.MixDuration = from != null ? Data.defaultMix : 0;
        if (from != null)
        {
            Left(from.next);
            from.next = null;
            from.RaiseEnd();
            e.mixingFrom = from;
            Left(from.mixingFrom);
            from.mixingFrom = null;
        }
        _tracks[track] = e;
        Start?.Invoke(e);
        return e;
    }

    /// <summary>Queues an animation after the last one of the track; with delay ≤ 0 it follows when that one completes (its current loop).</summary>
    public TrackEntry AddAnimation(int track, string animationName, bool loop, float delay = 0) => AddAnimation(track, Find(animationName), loop, delay);

    public TrackEntry AddAnimation(int track, SkeletonClip animation, bool loop, float delay = 0)
    {
        var last = GetCurrent(track);
        if (last == null) { var first = SetAnimation(track, animation, loop); first.Delay = Math.Max(0, delay); return first; }
        while (last.next != null) last = last.next;
        var e = NewEntry(animation, track, loop);
        e.MixDuration = Data.defaultMix;
        float d = last.Animation.duration;
        float end = last.Loop && d > 0 ? (MathF.Floor(last.TrackTime / d) + 1) * d : d;
        e.startAt = Math.Max(0, end + delay);
        last.next = e;
        return e;
    }

    public void ClearTrack(int track)
    {
        if (track < _tracks.Count && _tracks[track] is { } e) { e.RaiseEnd(); _tracks[track] = null; Left(e); }
    }

    public void ClearTracks() { for (int i = 0; i < _tracks.Count; i++) ClearTrack(i); }

    public void Update(float delta)
    {
        delta *= TimeScale;
        for (int t = 0; t < _tracks.Count; t++)
        {
            var e = _tracks[t];
            if (e == null) continue;
            float d = delta * e.TimeScale;
            if (e.Delay > 0) { e.Delay -= d; if (e.Delay > 0) continue; d = -e.Delay; e.Delay = 0; }
            float before = e.TrackTime;
            e.TrackTime += d;
            if (e.mixingFrom != null)
            {
                e.mixTime += d;
                e.mixingFrom.TrackTime += d * e.mixingFrom.TimeScale;
                if (e.mixTime >= e.MixDuration) { Left(e.mixingFrom); e.mixingFrom = null; }
            }
            FireEvents(e, before, e.TrackTime);
            var n = e.next;
            if (n != null && e.TrackTime >= n.startAt)
            {
                float over = e.TrackTime - n.startAt;
                e.RaiseEnd();
                n.mixingFrom = e; e.next = null;
                _tracks[t] = n;
                Start?.Invoke(n);
                n.TrackTime = over;
                n.mixTime = over;
            }
        }
        // what left the tracks is used again only now, when no event handler of this update can hold it
        if (_leaving.Count == 0) return;
        foreach (var e in _tracks) Keep(e);
        foreach (var gone in _leaving)
            if (gone.leaving) _spare.Push(gone);
        _leaving.Clear();
    }

    void FireEvents(TrackEntry e, float before, float after)
    {
        float dur = e.Animation.duration;
        if (dur <= 0) return;
        if (e.Animation.events.Count > 0)
        {
            foreach (var (time, name) in e.Animation.events)
            {
                // every occurrence of the event time in (before, after], across loops
                int k0 = (int)MathF.Floor((before - time) / dur) + 1, k1 = (int)MathF.Floor((after - time) / dur);
                if (!e.Loop) { k0 = Math.Max(k0, 0); k1 = Math.Min(k1, 0); }
                for (int k = k0; k <= k1; k++)
                {
                    float at = time + k * dur;
                    if (at > before && at <= after) Event?.Invoke(e, name);
                }
            }
        }
        int loopsBefore = (int)MathF.Floor(before / dur), loopsAfter = (int)MathF.Floor(after / dur);
        bool completed = e.Loop ? loopsAfter > loopsBefore : before < dur && after >= dur;
        if (completed) { e.completedLoops++; e.RaiseComplete(); Complete?.Invoke(e); }
    }

    /// <summary>Poses the skeleton: setup pose, then each track over the last, cross-fading from the previous entry.</summary>
    public void Apply(Skeleton skeleton)
    {
        skeleton.SetToSetupPose();
        foreach (var e in _tracks)
        {
            if (e == null) continue;
            if (e.mixingFrom is { } from)
            {
                ApplyClip(skeleton, from, 1);
                float a = e.MixDuration > 0 ? Math.Clamp(e.mixTime / e.MixDuration, 0, 1) : 1;
                ApplyClip(skeleton, e, a);
            }
            else ApplyClip(skeleton, e, 1);
        }
    }

    static void ApplyClip(Skeleton s, TrackEntry e, float alpha)
    {
        float t = e.AnimationTime;
        foreach (var tl in e.Animation.timelines)
        {
            if ((uint)tl.bone >= s.bones.Length) continue;
            var b = s.bones[tl.bone];
            var v = tl.Sample(t);
            switch (tl.kind)
            {
                case TimelineKind.Rotate:
                    b.rotation += (b.data.rotation + v.X - b.rotation) * alpha;
                    break;
                case TimelineKind.Translate:
                    b.x += (b.data.x + v.X - b.x) * alpha; b.y += (b.data.y + v.Y - b.y) * alpha;
                    break;
                case TimelineKind.Scale:
                    b.scaleX += (b.data.scaleX * v.X - b.scaleX) * alpha; b.scaleY += (b.data.scaleY * v.Y - b.scaleY) * alpha;
                    break;
            }
        }
    }
}
