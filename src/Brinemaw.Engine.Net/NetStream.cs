using Brinemaw.Net.Client;
using StreamReader = Brinemaw.Net.Client.StreamReader;
using StreamWriter = Brinemaw.Net.Client.StreamWriter;

namespace Brinemaw.Platform;

/// <summary>
/// One state-stream update as a <see cref="NetworkBehaviour"/> sees it: on the owner it collects fields
/// (<see cref="SendNext"/>), on the other clients it hands them back in the same order (<see cref="ReceiveNext{T}"/>).
/// </summary>
public sealed class NetStream
{
    private readonly StreamWriter? _writer;
    private readonly StreamReader? _reader;

    internal NetStream(StreamWriter writer, double time) { _writer = writer; Time = time; }
    internal NetStream(StreamReader reader, StreamInfo info) { _reader = reader; Time = info.SendTime; Info = info; }

    public bool IsWriting => _writer != null;
    public bool IsReading => _reader != null;

    /// <summary>Shared-clock time at which the owner wrote this update.</summary>
    public double Time { get; }

    /// <summary>Timing of a received update (default on the writing side).</summary>
    public StreamInfo Info { get; }

    /// <summary>Fields still to read.</summary>
    public bool HasMore => _reader?.HasMore ?? false;

    /// <summary>Appends a field: int, long, float, double, bool, string, byte, Vector2, Vector3, Quaternion, int[], float[], string[], byte[] or null.</summary>
    public void SendNext(object? value)
    {
        if (_writer == null) throw new InvalidOperationException("this stream is being read, not written");
        _writer.Write(value is Enum e ? Convert.ToInt32(e) : value);
    }

    // The writer keeps fields as objects; flags and small counts, most of a stream, reuse boxes made once.
    static readonly object BoxedTrue = true, BoxedFalse = false;
    static readonly object[] SmallInts = Enumerable.Range(-1, 258).Select(i => (object)i).ToArray();

    public void SendNext(bool value)
    {
        if (_writer == null) throw new InvalidOperationException("this stream is being read, not written");
        _writer.Write(value ? BoxedTrue : BoxedFalse);
    }

    public void SendNext(int value)
    {
        if (_writer == null) throw new InvalidOperationException("this stream is being read, not written");
        _writer.Write(value >= -1 && value <= 256 ? SmallInts[value + 1] : value);
    }

    /// <summary>The next field converted to <typeparamref name="T"/> (numbers widen or narrow as needed).</summary>
    public T ReceiveNext<T>()
    {
        if (_reader == null) throw new InvalidOperationException("this stream is being written, not read");
        // a field of exactly the asked type is read without boxing; others are converted
        if (_reader.TryRead(out T exact)) return exact;
        return (T)ArgumentConverter.Convert(_reader.Next(), typeof(T))!;
    }

    /// <summary>Reads a field whether or not the caller needs it (keeps the field order in step).</summary>
    public object? ReceiveNext() => _reader != null ? _reader.Next() : throw new InvalidOperationException("this stream is being written, not read");
}
