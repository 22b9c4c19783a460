/*
 * Tests ReplayBuffer, which keeps the creations and calls a late joiner is sent, in order. Each
 * test fills a buffer through AddCreation and the Call helper, then compares the whole remaining
 * sequence as text, so a wrong order fails just as a wrong entry does. The cases cover replacement
 * by name, accumulation, removal by view or by sender, and the limit on calls.
 */
using Brinemaw.Net.Server;

namespace Brinemaw.Net.Tests;

public class ReplayBufferTests
{
    /// <summary>
    /// The scene id lies below 1000 and the other two above, which the last removal in the
    /// departure test relies on.
    /// </summary>
    private const int Fish = 100_001, Food = 1001, Scene = 5;

    /// <summary>The buffer as "create 100001", "100001 StatUpdate #2 by 1" lines, in replay order.</summary>
    private static string[] Lines(ReplayBuffer b) => b.InOrder
        .Select(e => e.Kind == BufferedKind.Create ? $"create {e.ViewId}" : $"{e.ViewId} {e.Name} #{e.Packet[0]} by {e.SenderActor}")
        .ToArray();

    /// <summary>
    /// Asserts that the call was accepted, so tests of a refusal use AddCall directly. The tag is
    /// the packet's only byte and tells calls of the same name apart in Lines.
    /// </summary>
    private static void Call(ReplayBuffer b, int view, string name, byte tag, int sender = 1, bool controller = true, bool accumulate = false, int max = 100) =>
        Assert.True(b.AddCall(view, name, sender, controller, accumulate, [tag], max));

    [Fact]
    public void A_call_replaces_its_names_earlier_calls_and_moves_to_the_end()
    {
        var b = new ReplayBuffer();
        b.AddCreation(Fish, 1);
        Call(b, Fish, "StatUpdate", 1);
        Call(b, Fish, "SetSkin", 2);
        b.AddCreation(Food, 1);
        // Removes #1 and appends #3 behind the Food creation; #4 then does the same to #3, so
        // SetSkin ends up ahead.
        Call(b, Fish, "StatUpdate", 3);
        Call(b, Fish, "StatUpdate", 4);
        Assert.Equal(["create 100001", "100001 SetSkin #2 by 1", "create 1001", "100001 StatUpdate #4 by 1"], Lines(b));
        Assert.Equal((2, 2), (b.CreationCount, b.CallCount));
    }

    [Fact]
    public void Accumulating_calls_add_up_until_a_replacing_call_of_their_name_restates_the_whole()
    {
        var b = new ReplayBuffer();
        b.AddCreation(Fish, 1);
        Call(b, Fish, "AddBuff", 1, accumulate: true);
        Call(b, Fish, "AddBuff", 2, accumulate: true);
        Call(b, Fish, "SetSkin", 3);
        Assert.Equal(["create 100001", "100001 AddBuff #1 by 1", "100001 AddBuff #2 by 1", "100001 SetSkin #3 by 1"], Lines(b));
        // Without accumulate, this one call removes both #1 and #2 and goes to the end, past
        // SetSkin.
        Call(b, Fish, "AddBuff", 4);
        Assert.Equal(["create 100001", "100001 SetSkin #3 by 1", "100001 AddBuff #4 by 1"], Lines(b));
    }

    [Fact]
    public void Only_the_controllers_call_replaces_what_others_said()
    {
        var b = new ReplayBuffer();
        Call(b, Fish, "SetName", 1, sender: 1);
        Call(b, Fish, "SetName", 2, sender: 2, controller: false);   // someone else's word does not erase the owner's
        Assert.Equal(["100001 SetName #1 by 1", "100001 SetName #2 by 2"], Lines(b));
        Call(b, Fish, "SetName", 3, sender: 2, controller: false);   // but replaces its own
        Assert.Equal(["100001 SetName #1 by 1", "100001 SetName #3 by 2"], Lines(b));
        Call(b, Fish, "SetName", 4, sender: 1);                      // the controller's replaces both
        Assert.Equal(["100001 SetName #4 by 1"], Lines(b));
    }

    [Fact]
    public void A_removed_view_takes_its_creation_and_calls_along()
    {
        var b = new ReplayBuffer();
        b.AddCreation(Food, 1);
        Call(b, Food, "Grow", 1);
        b.AddCreation(Fish, 1);
        // Accumulating, so Food has calls on both sides of the Fish creation, and RemoveView must
        // find them all.
        Call(b, Food, "Grow", 2, accumulate: true);
        b.RemoveView(Food);
        Assert.Equal(["create 100001"], Lines(b));
        Assert.Equal((1, 0), (b.CreationCount, b.CallCount));
    }

    [Fact]
    public void A_departed_members_calls_go_except_what_it_said_as_controller_of_what_the_room_keeps()
    {
        var b = new ReplayBuffer();
        Call(b, Food, "Ripen", 1, sender: 1);                       // room object, said by its controller (the master)
        Call(b, Scene, "SetStartTime", 2, sender: 1);               // scene object, said by the master
        Call(b, Fish, "Taunt", 3, sender: 1, controller: false);    // to another player's fish
        Call(b, Food, "Poke", 4, sender: 1, controller: false);     // to a room object it did not control
        Call(b, Fish, "StatUpdate", 5, sender: 2);
        // The predicate says which views the room keeps. A call from member 1 survives only if its
        // view is kept and it was made as controller: Poke fails the second test, Taunt both.
        b.RemoveCallsFrom(1, id => id == Food || id == Scene);
        Assert.Equal(["1001 Ripen #1 by 1", "5 SetStartTime #2 by 1", "100001 StatUpdate #5 by 2"], Lines(b));
        // Only the scene view, id 5, is below 1000.
        b.RemoveCallsTo(id => id < 1000);
        Assert.Equal(["1001 Ripen #1 by 1", "100001 StatUpdate #5 by 2"], Lines(b));
    }

    [Fact]
    public void The_bound_on_calls_stops_new_calls_but_neither_replacements_nor_creations()
    {
        var b = new ReplayBuffer();
        Call(b, Fish, "A", 1, max: 2);
        Call(b, Fish, "B", 2, max: 2);
        Assert.False(b.AddCall(Fish, "C", 1, true, false, [3], 2));
        // A is already stored, but accumulating would add a third call where two are allowed.
        Assert.False(b.AddCall(Fish, "A", 1, true, true, [4], 2));   // an accumulating one would grow it
        // Replacing removes #1 first, so the count stays at 2 and the call is accepted.
        Call(b, Fish, "A", 5, max: 2);
        b.AddCreation(Food, 1);
        Assert.Equal(["100001 B #2 by 1", "100001 A #5 by 1", "create 1001"], Lines(b));
    }
}
