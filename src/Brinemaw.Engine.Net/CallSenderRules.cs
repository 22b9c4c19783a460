namespace Brinemaw.Platform;

/// <summary>What the receiver knows about a call's sender and the view it came for, all from the room service.</summary>
/// <param name="SenderActor">the actor the server stamped on the call (0: the server itself)</param>
/// <param name="LocalActor">this client's actor</param>
/// <param name="MasterActor">the room's master client as this client knows it</param>
/// <param name="OwnerActor">the view's owner (0 for a room-held object)</param>
/// <param name="CreatorActor">the actor that created the view (0 for scene objects)</param>
/// <param name="IsRoomObject">the room holds the view, so the master client controls it</param>
/// <param name="SenderIsMember">the sender is a member of the room, active or not</param>
public readonly record struct CallSender(int SenderActor, int LocalActor, int MasterActor, int OwnerActor, int CreatorActor, bool IsRoomObject, bool SenderIsMember)
{
    /// <summary>The client that controls the view: its owner, else the master client.</summary>
    public int ControllerActor => OwnerActor != 0 ? OwnerActor : MasterActor;
}

/// <summary>Who may send what: the sender check that every remote call passes before its handler runs.</summary>
public static class CallSenderRules
{
    /// <summary>Null when <paramref name="from"/> admits the sender, else why not (for the warning).</summary>
    public static string? Check(CallFrom from, in CallSender s)
    {
        // what this client sends to itself runs: its own code decided it
        if (s.SenderActor != 0 && s.SenderActor == s.LocalActor) return null;
        return from switch
        {
            CallFrom.Owner => IsController(s) ? null : "does not control it",
            CallFrom.MasterClient => s.SenderActor != 0 && s.SenderActor == s.MasterActor ? null : "is not the master client",
            CallFrom.AnyMember => s.SenderIsMember ? null : "is not in the room",
            CallFrom.Server => s.SenderActor == 0 ? null : "is not the room service",
            CallFrom.Local => "may not send it (only this client runs it)",
            _ => "may not send it (the call declares no sender)",
        };
    }

    private static bool IsController(in CallSender s)
    {
        if (s.SenderActor == 0) return false;
        if (s.SenderActor == s.ControllerActor) return true;
        // a player's object stays its creator's while it is away and the master holds it for them,
        // so the creator's buffered calls still count when they are replayed to a late joiner
        return !s.IsRoomObject && s.SenderActor == s.CreatorActor;
    }
}
