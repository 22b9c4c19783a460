namespace Brinemaw.Platform;

/// <summary>Who may send a remote call. The receiver checks it against the sender the room service stamped on the call.</summary>
public enum CallFrom
{
    /// <summary>No sender declared: every call from another client is refused (and a test fails on it).</summary>
    Undeclared = 0,
    /// <summary>The client that controls the view: its owner, or the master client for a room-held object.</summary>
    Owner,
    /// <summary>The master client of the room.</summary>
    MasterClient,
    /// <summary>Any member of the room; a <see cref="RemoteCallAttribute.Rule"/> says what the call may do.</summary>
    AnyMember,
    /// <summary>The room service itself (no member: the sender's actor number is 0).</summary>
    Server,
    /// <summary>Nobody else: the call only runs when this client makes it on itself.</summary>
    Local,
}

/// <summary>
/// Marks a method of a <see cref="NetworkBehaviour"/> as callable by name through
/// <see cref="NetworkView.RPC"/>. Arguments arrive converted to the parameter types; a last parameter
/// of type <see cref="RemoteCallInfo"/> receives who sent the call and when.
/// <para>
/// Every call says who may send it (<see cref="From"/>); calls that this client makes on itself always run.
/// A call from anyone else is dropped, with one warning per sender and call. <see cref="Rule"/> names a method
/// of the same class with the handler's parameters and a last <see cref="RemoteCallInfo"/>, returning null
/// when the call is allowed or else why not; it runs after the sender check.
/// </para>
/// </summary>
[AttributeUsage(AttributeTargets.Method, Inherited = true, AllowMultiple = false)]
public sealed class RemoteCallAttribute : Attribute
{
    public RemoteCallAttribute() { }

    public RemoteCallAttribute(CallFrom from) => From = from;

    public CallFrom From { get; }

    /// <summary>Name of the rule method that checks the call's arguments against this client's world.</summary>
    public string? Rule { get; init; }
}
