using System.Globalization;

namespace Brinemaw.Bench;

/// <summary>
/// Managed bytes allocated frame by frame: the mean alone hides whether every frame allocates a little or a
/// few frames (an object created, a text that changed) allocate a lot, so the frames that allocated nothing
/// and the largest frame are counted too.
/// </summary>
public sealed class AllocationTally
{
    private readonly List<long> _frames = new(4096);

    public void Add(long bytes) => _frames.Add(bytes);

    public int Frames => _frames.Count;
    public long Total => _frames.Sum();
    public double Mean => _frames.Count == 0 ? 0 : (double)Total / _frames.Count;
    public int FramesWithout => _frames.Count(b => b == 0);

    public long Median
    {
        get
        {
            if (_frames.Count == 0) return 0;
            var sorted = _frames.ToArray();
            Array.Sort(sorted);
            return sorted[sorted.Length / 2];
        }
    }

    public long Largest => _frames.Count == 0 ? 0 : _frames.Max();

    public string Describe() => string.Format(CultureInfo.InvariantCulture,
        "{0:0} bytes a frame on average, median {1}; {2} of {3} frames allocated nothing; the largest frame {4} bytes",
        Mean, Median, FramesWithout, Frames, Largest);
}
