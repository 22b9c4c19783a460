using System.Numerics;
using Brinemaw.Net.Client;
using StreamReader = Brinemaw.Net.Client.StreamReader;
using StreamWriter = Brinemaw.Net.Client.StreamWriter;

namespace Brinemaw.Platform;

/// <summary>
/// One state-stream update as a <see cref="NetworkBehaviour"/> sees it: on the owner it collects fields
/// (<see cref="SendNext(object?)"/>), on the other clients it hands them back in the same order (<see cref="ReceiveNext{T}"/>).
/// Valid only inside the serialize call it is given to: each view hands the same one to every update.
/// </summary>
public sealed class NetStream
{
    private StreamWriter? _writer;
    private StreamReader? _reader;

    internal NetStream() { }

    internal NetStream(StreamWriter writer, double time) => ForWriting(writer, time);
    internal NetStream(StreamReader reader, StreamInfo info) => ForReading(reader, info);

    internal NetStream ForWriting(StreamWriter writer, double time)
    {
        _writer = writer;
        _reader = null;
        Time = time;
        Info = default;
        return this;
    }

    internal NetStream ForReading(StreamReader reader, StreamInfo info)
    {
        _reader = reader;
        _writer = null;
        Time = info.SendTime;
        Info = info;
        return this;
    }

    public bool IsWriting => _writer != null;
    public bool IsReading => _reader != null;

    /// <summary>Shared-clock time at which the owner wrote this update.</summary>
    public double Time { get; private set; }

    /// <summary>Timing of a received update (default on the writing side).</summary>
    public StreamInfo Info { get; private set; }

    /// <summary>Fields still to read.</summary>
    public bool HasMore => _reader?.HasMore ?? false;

    private StreamWriter Writer => _writer ?? throw new InvalidOperationException("this stream is being read, not written");

    /// <summary>Appends a field: int, long, float, double, bool, string, byte, Vector2, Vector3, Quaternion, int[], float[], string[], byte[], an enum (as its int) or null.</summary>
    public void SendNext(object? value) => Writer.Write(value is Enum e ? Convert.ToInt32(e) : value);

    // the kinds a stream carries most go on the wire without a box
    public void SendNext(bool value) => Writer.Write(value);
    public void SendNext(byte value) => Writer.Write(value);
    public void SendNext(int value) => Writer.Write(value);
    public void SendNext(long value) => Writer.Write(value);
    public void SendNext(float value) => Writer.Write(value);
    public void SendNext(double value) => Writer.Write(value);
    public void SendNext(string? value) => Writer.Write(value);
    public void SendNext(Vector2 value) => Writer.Write(value);
    public void SendNext(Vector3 value) => Writer.Write(value);
    public void SendNext(Quaternion value) => Writer.Write(value);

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
