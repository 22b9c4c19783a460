using System.Globalization;
using Brinemaw.Engine;
using Brinemaw.Platform;

namespace Brinemaw.Match;

/// <summary>
/// A shorter main round for tools and demos (--round-seconds): each match this client runs as master gets that
/// round length on its first frame; the other clients take it from the master's stream like any other timing.
/// Kept across scene changes.
/// </summary>
public sealed class RoundLengthOverride : Component
{
    public double seconds;
    private MultiplayerGameManager? _applied;

    public static RoundLengthOverride Install(World world, double seconds)
    {
        using var _ = world.Enter();
        var go = world.CreateObject("RoundLengthOverride");
        DontDestroyOnLoad(go);
        var o = go.AddComponent<RoundLengthOverride>();
        o.seconds = seconds;
        return o;
    }

    protected override void Update()
    {
        if (MultiplayerGameManager.instance is not { } m || !m || ReferenceEquals(m, _applied) || !RoomNetwork.IsMasterClient) return;
        _applied = m;
        m.timeLimit = seconds;
        Debug.Log("The main round lasts " + seconds.ToString(CultureInfo.InvariantCulture) + " seconds in this match.");
    }
}
