using System.Numerics;

namespace Brinemaw.Net.Client;

/// <summary>A remote call as it arrives: name, typed arguments in order, who sent it and when.</summary>
public sealed class RemoteCall
{
    public required string Name { get; init; }
    public required object?[] Args { get; init; }
    public int SenderActor { get; init; }
    public NetPlayer? Sender { get; init; }
    /// <summary>Server time at which the server relayed it (the send time for calls that ran locally).</summary>
    public double ServerTime { get; init; }
    public int ViewId { get; init; }
    public T Arg<T>(int i) => (T)Args[i]!;
}

/// <summary>Timing of one received stream update, for interpolation.</summary>
public readonly record struct StreamInfo(int SenderActor, double SendTime, double ServerTime, double ReceiveTime);

/// <summary>The owner's side of a stream: fields appended in a fixed order.</summary>
public sealed class StreamWriter
{
    internal readonly List<object?> Values = new();
    public void Write(object? value) => Values.Add(value);
    public int Count => Values.Count;
}

/// <summary>The receiver's side of a stream: fields read back in the order the owner wrote them.</summary>
public sealed class StreamReader
{
    private readonly object?[] _values;
    private int _next;
    public StreamReader(object?[] values) => _values = values;
    public int Count => _values.Length;
    public bool HasMore => _next < _values.Length;
    public object? Next() => _next < _values.Length ? _values[_next++] : throw new InvalidOperationException("stream has no more fields");
    public T Read<T>() => Next() is T t ? t : throw new InvalidCastException($"stream field {_next - 1} is not {typeof(T).Name}");
}

/// <summary>A networked object's identity on this client: id, owner, template, and the handlers the game attaches.</summary>
public sealed class NetView
{
    private readonly RoomClient _client;

    internal NetView(RoomClient client) => _client = client;

    public int ViewId { get; internal init; }
    /// <summary>The actor that created it; 0 for views placed in scenes.</summary>
    public int CreatorActor { get; internal init; }
    /// <summary>The owning actor; 0 when the room holds it (the master client controls it then).</summary>
    public int OwnerActor { get; internal set; }
    public bool IsRoomObject { get; internal init; }
    public bool IsSceneView { get; internal init; }
    public OwnershipOption Ownership { get; internal init; }
    public string Template { get; internal init; } = "";
    public Vector3 Position { get; internal init; }
    public Quaternion Rotation { get; internal init; } = Quaternion.Identity;
    public object?[] InstantiationData { get; internal init; } = [];
    /// <summary>Server time of creation.</summary>
    public double CreatedAt { get; internal init; }

    /// <summary>The actor whose client acts for the object: the owner, or the master client for room-held views.</summary>
    public int ControllerActor => OwnerActor != 0 ? OwnerActor : _client.MasterActor;
    public bool IsMine => _client.InRoom && ControllerActor == _client.LocalActor && ControllerActor != 0;

    /// <summary>Called at the send rate on the owner's client to write this view's fields; write nothing to skip a send.</summary>
    public Action<StreamWriter>? OnWriteStream { get; set; }
    /// <summary>Called on other clients with the owner's fields in order.</summary>
    public Action<StreamReader, StreamInfo>? OnReadStream { get; set; }
    /// <summary>Remote calls addressed to this view; when null they go to <see cref="IRoomCallbacks.OnRemoteCall"/>.</summary>
    public Action<RemoteCall>? OnRemoteCall { get; set; }
    /// <summary>Free slot for the game's own object.</summary>
    public object? Tag { get; set; }

    public override string ToString() => $"view {ViewId} ({Template}) owner #{OwnerActor}";
}
