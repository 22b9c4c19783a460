namespace Brinemaw.Net.Server;

internal enum BufferedKind : byte { Create, Rpc }

internal sealed class BufferedEvent
{
    public BufferedKind Kind;
    public int ViewId;
    public int SenderActor;
    /// <summary>Whose share of the buffer it fills (see <see cref="RoomPolicy.CallParty"/>).</summary>
    public int Party;
    public string Name = "";
    /// <summary>Sent by the view's controller at the time (its owner, or the master client for room-held views).</summary>
    public bool ByController;
    public bool Accumulating;
    public byte[] Packet = [];        // the outgoing packet for remote calls; creations are encoded at replay
}

/// <summary>
/// What a joiner is sent to rebuild the room as its members see it, in server order: the creations of live
/// objects and the buffered calls that still say something. A buffered call replaces the earlier buffered
/// calls of its name to its view, and goes to the end: replayed there it runs after everything that existed
/// when it was sent (other calls to the view, objects it may name), as it did on every member. The
/// controller's call replaces anyone's; anyone else's only its own, so no member can erase what the
/// controller said. Calls marked accumulating add up instead of replacing. Everything of a view goes with
/// the view; a departed member's calls go with it, except what it said as controller of a view the room
/// keeps (room objects, scene objects), which stays the room's state.
/// </summary>
internal sealed class ReplayBuffer
{
    private readonly LinkedList<BufferedEvent> _order = new();
    private readonly Dictionary<int, List<LinkedListNode<BufferedEvent>>> _byView = new();

    private readonly Dictionary<int, int> _callsByParty = new();

    public int Count => _order.Count;
    public int CallCount { get; private set; }
    public int CreationCount => _order.Count - CallCount;

    public IEnumerable<BufferedEvent> InOrder => _order;

    public void AddCreation(int viewId, int sender) =>
        Append(new BufferedEvent { Kind = BufferedKind.Create, ViewId = viewId, SenderActor = sender });

    /// <summary>Calls kept that count against <paramref name="party"/>'s share.</summary>
    public int CallsOf(int party) => _callsByParty.GetValueOrDefault(party);

    /// <summary>
    /// Buffers a call; false (nothing kept) when it would add a call beyond <paramref name="maxCalls"/> in all or
    /// beyond <paramref name="partyMax"/> of <paramref name="party"/>'s own.
    /// </summary>
    public bool AddCall(int viewId, string name, int sender, bool byController, bool accumulating, byte[] packet, int maxCalls,
        int party = -1, int partyMax = int.MaxValue)
    {
        if (party < 0) party = sender;
        if (!accumulating && _byView.TryGetValue(viewId, out var nodes))
        {
            for (int i = nodes.Count - 1; i >= 0; i--)
            {
                var e = nodes[i].Value;
                if (e.Kind != BufferedKind.Rpc || e.Name != name) continue;
                if (!byController && e.SenderActor != sender) continue;
                _order.Remove(nodes[i]);
                nodes.RemoveAt(i);
                Uncount(e);
            }
        }
        if (CallCount >= maxCalls || CallsOf(party) >= partyMax) return false;
        Append(new BufferedEvent
        {
            Kind = BufferedKind.Rpc, ViewId = viewId, Name = name, SenderActor = sender, Party = party, ByController = byController,
            Accumulating = accumulating, Packet = packet,
        });
        return true;
    }

    private void Append(BufferedEvent e)
    {
        var node = _order.AddLast(e);
        if (!_byView.TryGetValue(e.ViewId, out var nodes)) _byView[e.ViewId] = nodes = new();
        nodes.Add(node);
        if (e.Kind != BufferedKind.Rpc) return;
        CallCount++;
        _callsByParty[e.Party] = CallsOf(e.Party) + 1;
    }

    private void Uncount(BufferedEvent e)
    {
        if (e.Kind != BufferedKind.Rpc) return;
        CallCount--;
        int left = CallsOf(e.Party) - 1;
        if (left > 0) _callsByParty[e.Party] = left; else _callsByParty.Remove(e.Party);
    }

    /// <summary>The view is gone: its creation and every call to it go.</summary>
    public void RemoveView(int viewId)
    {
        if (!_byView.Remove(viewId, out var nodes)) return;
        foreach (var n in nodes)
        {
            Uncount(n.Value);
            _order.Remove(n);
        }
    }

    /// <summary>A member left for good: its calls go, except those it made as controller of a view the room keeps.</summary>
    public void RemoveCallsFrom(int actor, Func<int, bool> roomKeepsView) =>
        RemoveCalls(e => e.SenderActor == actor && !(e.ByController && roomKeepsView(e.ViewId)));

    /// <summary>Removes the calls to views matching <paramref name="view"/> (the objects of a scene that was left).</summary>
    public void RemoveCallsTo(Func<int, bool> view) => RemoveCalls(e => view(e.ViewId));

    private void RemoveCalls(Func<BufferedEvent, bool> match)
    {
        List<int>? emptied = null;
        foreach (var (viewId, nodes) in _byView)
        {
            for (int i = nodes.Count - 1; i >= 0; i--)
            {
                var e = nodes[i].Value;
                if (e.Kind != BufferedKind.Rpc || !match(e)) continue;
                _order.Remove(nodes[i]);
                nodes.RemoveAt(i);
                Uncount(e);
            }
            if (nodes.Count == 0) (emptied ??= new()).Add(viewId);
        }
        if (emptied != null) foreach (int id in emptied) _byView.Remove(id);
    }
}
