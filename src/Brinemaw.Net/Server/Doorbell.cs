namespace Brinemaw.Net.Server;

/// <summary>
/// Wakes a service thread that sleeps until it has work: what a transport received, or what another thread
/// handed it. Rings while the sleeper is busy are kept as one, so a busy transport does not signal per packet,
/// and a ring is never lost between the sleeper's last look at its queues and its next sleep.
/// </summary>
internal sealed class Doorbell
{
    // a short spin before blocking saves the kernel round trip when work comes in a steady stream
    private readonly ManualResetEventSlim _event = new(false, spinCount: 10);
    private int _rung;

    /// <summary>Any thread, after queueing the work: the sleeper wakes now, or does not sleep at its next wait.</summary>
    public void Ring()
    {
        if (Interlocked.Exchange(ref _rung, 1) == 0) _event.Set();
    }

    /// <summary>The service thread, before it looks at its queues: sleeps until rung or the time is up.</summary>
    public void Wait(int timeoutMs)
    {
        if (Interlocked.Exchange(ref _rung, 0) == 0)
        {
            if (timeoutMs > 0) _event.Wait(timeoutMs);
            Interlocked.Exchange(ref _rung, 0);
        }
        // a ring after the flag was cleared sets it again, so clearing the event here loses nothing
        _event.Reset();
    }
}
