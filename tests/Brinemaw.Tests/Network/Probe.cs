/*
 * Supplies the room network tests with a component that logs remote calls, stream values and room
 * events in plain lists. ProbeWorld.SetUp registers it in a world as a template and as part of a
 * scene, after which tests spawn or load it by name and compare the lists on different clients.
 */
using System.Numerics;
using Brinemaw.Engine;
using Brinemaw.Net;
using Brinemaw.Platform;

namespace Brinemaw.Tests.Network;

/// <summary>A small networked component that records what reaches it.</summary>
public sealed class Probe : NetworkBehaviour
{
    public readonly List<string> Calls = new();
    public readonly List<int> StreamSeen = new();
    public readonly List<string> Events = new();
    public int Counter;
    public bool MineAtAwake;
    public int OwnershipChanges;

    /// <summary>
    /// Records whether ownership was already known when Awake ran, which a later look at IsMine
    /// could not tell.
    /// </summary>
    protected override void Awake() => MineAtAwake = IsMine;

    [RemoteCall(CallFrom.AnyMember)]
    public void Hit(int amount, RemoteCallInfo info) => Calls.Add($"Hit {amount} from {info.SenderActor}");

    [RemoteCall(CallFrom.AnyMember)]
    public void Ping() => Calls.Add("Ping");

    /// <summary>
    /// Private and with a default value, so it covers calls to non-public methods and calls that
    /// leave an argument out.
    /// </summary>
    [RemoteCall(CallFrom.AnyMember)]
    private void Scale(float factor, string label = "none") => Calls.Add($"Scale {factor:0.##} {label}");

    [RemoteCall(CallFrom.AnyMember)]
    public void Mode(Probe.Kind kind) => Calls.Add($"Mode {kind}");

    /// <summary>
    /// Has no RemoteCall attribute, so an entry from it shows that an unmarked method was run.
    /// </summary>
    public void NotRemote() => Calls.Add("NotRemote");

    public enum Kind { Calm = 0, Angry = 1 }

    public override void OnSerializeView(NetStream stream)
    {
        // Sends 1 first and one more at each write, so gaps and repeats show in StreamSeen. Both
        // sides must handle exactly one int.
        if (stream.IsWriting) stream.SendNext(++Counter);
        else StreamSeen.Add(stream.ReceiveNext<int>());
    }

    public override void OnOwnershipChanged(NetworkView view, int previousOwnerActor) => OwnershipChanges++;
    public override void OnPlayerEnteredRoom(NetPlayer p) => Events.Add($"entered {p.ActorNumber}");
    public override void OnPlayerLeftRoom(NetPlayer p) => Events.Add($"left {p.ActorNumber}");
    public override void OnRoomPropertiesUpdate(IReadOnlyDictionary<string, object?> changed) => Events.Add("props " + string.Join(",", changed.Keys));
    public override void OnMasterClientSwitched(NetPlayer m) => Events.Add($"master {m.ActorNumber}");
}

/// <summary>Templates and a scene the room network tests share.</summary>
public static class ProbeWorld
{
    public const string Template = "Probe";
    public const string MovingTemplate = "MovingProbe";
    public const string Scene = "ProbeScene";
    public const int SceneViewId = 7;

    public static void SetUp(World world)
    {
        world.Templates.Register(Template, () =>
        {
            var go = world.CreateObject("Probe");
            go.AddComponent<NetworkView>();
            go.AddComponent<Probe>();
            return go;
        });
        world.Templates.Register(MovingTemplate, () =>
        {
            var go = world.CreateObject("MovingProbe");
            var v = go.AddComponent<NetworkView>();
            v.SyncTransform = true;
            v.Synchronization = ViewSynchronization.Unreliable;
            return go;
        });
        world.SceneManager.Register(Scene, b =>
        {
            var go = b.Create("SceneProbe");
            // The fixed id lets clients that load the scene separately refer to the same object.
            go.AddComponent<NetworkView>().SceneViewId = SceneViewId;
            go.AddComponent<Probe>();
        });
    }

    /// <summary>
    /// Null means either that this client has no such view or that the view carries no Probe, as
    /// with MovingProbe.
    /// </summary>
    public static Probe? ProbeOf(Brinemaw.Tests.Support.TestClient c, int viewId) => c.View(viewId)?.GetComponent<Probe>();
}
