using System.Reflection;
using Brinemaw.Fish;
using Brinemaw.Platform;

namespace Brinemaw.Tests.Network;

public sealed class RemoteCallRulesTests
{
    private const int Me = 1, Master = 2, Owner = 3, Other = 4;

    // sender, from, the view's owner (0: room-held), its creator, room-held, sender a member → allowed
    [Theory]
    // what this client sends itself always runs, whatever the call declares
    [InlineData(Me, CallFrom.Local, Owner, Owner, false, true, true)]
    [InlineData(Me, CallFrom.Undeclared, Owner, Owner, false, true, true)]
    [InlineData(Me, CallFrom.MasterClient, Owner, Owner, false, true, true)]
    // the owner of a player's view
    [InlineData(Owner, CallFrom.Owner, Owner, Owner, false, true, true)]
    [InlineData(Other, CallFrom.Owner, Owner, Owner, false, true, false)]
    [InlineData(Master, CallFrom.Owner, Owner, Owner, false, true, false)]
    // a player's view held by the master while its creator is away: both speak for it
    [InlineData(Master, CallFrom.Owner, 0, Owner, false, true, true)]
    [InlineData(Owner, CallFrom.Owner, 0, Owner, false, true, true)]
    [InlineData(Other, CallFrom.Owner, 0, Owner, false, true, false)]
    // a room-held view: the master controls it, its creator (an earlier master) no longer does
    [InlineData(Master, CallFrom.Owner, 0, Owner, true, true, true)]
    [InlineData(Owner, CallFrom.Owner, 0, Owner, true, true, false)]
    // a room-held view taken over by a member: that member controls it
    [InlineData(Other, CallFrom.Owner, Other, Master, true, true, true)]
    [InlineData(Master, CallFrom.Owner, Other, Master, true, true, false)]
    // the master client, whoever owns the view
    [InlineData(Master, CallFrom.MasterClient, Owner, Owner, false, true, true)]
    [InlineData(Owner, CallFrom.MasterClient, Owner, Owner, false, true, false)]
    [InlineData(Other, CallFrom.MasterClient, 0, 0, true, true, false)]
    // any member, and nobody outside the room
    [InlineData(Other, CallFrom.AnyMember, Owner, Owner, false, true, true)]
    [InlineData(Other, CallFrom.AnyMember, Owner, Owner, false, false, false)]
    // the room service alone sends as actor 0; no member passes for it, and it passes for nobody else
    [InlineData(0, CallFrom.Server, Owner, Owner, false, false, true)]
    [InlineData(Master, CallFrom.Server, Owner, Owner, false, true, false)]
    [InlineData(0, CallFrom.Owner, 0, 0, true, false, false)]
    [InlineData(0, CallFrom.MasterClient, 0, 0, true, false, false)]
    // calls only this client makes, and calls that declare nothing, come from nobody else
    [InlineData(Master, CallFrom.Local, 0, 0, true, true, false)]
    [InlineData(Owner, CallFrom.Undeclared, Owner, Owner, false, true, false)]
    public void The_sender_check_admits_exactly_the_declared_senders(int sender, CallFrom from, int owner, int creator, bool roomObject, bool member, bool allowed)
    {
        var s = new CallSender(sender, Me, Master, owner, creator, roomObject, member);
        var why = CallSenderRules.Check(from, s);
        Assert.True(allowed == (why is null), $"{from} from #{sender}: {why ?? "allowed"}");
    }

    private static IEnumerable<(Type type, MethodInfo method, RemoteCallAttribute call)> GameCalls() =>
        new[] { typeof(CharacterBase).Assembly, typeof(NetworkView).Assembly }.Distinct().SelectMany(a => a.GetTypes())
            .SelectMany(t => t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                .Select(m => (t, m, m.GetCustomAttribute<RemoteCallAttribute>(false))))
            .Where(x => x.Item3 != null)
            .Select(x => (x.t, x.m, x.Item3!));

    [Fact]
    public void Every_remote_call_of_the_game_declares_who_may_send_it_and_its_rule_exists()
    {
        var calls = GameCalls().ToList();
        Assert.NotEmpty(calls);
        var undeclared = calls.Where(c => c.call.From == CallFrom.Undeclared).Select(c => $"{c.type.Name}.{c.method.Name}").ToList();
        Assert.True(undeclared.Count == 0, "remote calls without a declared sender: " + string.Join(", ", undeclared));
        foreach (var (type, method, call) in calls)
        {
            var rule = RemoteCallDispatcher.RuleOf(method, call);
            Assert.True(call.Rule is null || rule is not null, $"{type.Name}.{method.Name} names the missing rule {call.Rule}");
        }
    }

    [Fact]
    public void An_override_declares_the_same_sender_as_the_call_it_overrides()
    {
        foreach (var (type, method, call) in GameCalls())
        {
            var baseDef = method.GetBaseDefinition();
            if (baseDef == method || baseDef.GetCustomAttribute<RemoteCallAttribute>(false) is not { } declared) continue;
            Assert.True(declared.From == call.From, $"{type.Name}.{method.Name} is {call.From}, {baseDef.DeclaringType!.Name}.{baseDef.Name} is {declared.From}");
        }
    }

    // the calls of the match and the fish, as the receiver checks them
    [Theory]
    [InlineData(typeof(Brinemaw.Match.MultiplayerGameManager), "SetStartTime", CallFrom.MasterClient)]
    [InlineData(typeof(Brinemaw.Match.MultiplayerGameManager), "DamageToFishBowl", CallFrom.AnyMember)]
    [InlineData(typeof(Brinemaw.Match.MultiplayerGameManager), "GetStartTimeRequest", CallFrom.Local)]
    [InlineData(typeof(CharacterBase), "Hurt", CallFrom.AnyMember)]
    [InlineData(typeof(CharacterBase), "Die", CallFrom.Owner)]
    [InlineData(typeof(CharacterBase), "StatUpdate", CallFrom.Owner)]
    [InlineData(typeof(AIControl), "AIGrowth", CallFrom.MasterClient)]
    [InlineData(typeof(Fish_Corpse), "IniSet", CallFrom.MasterClient)]
    [InlineData(typeof(Brinemaw.Match.Item_Food), "Damage", CallFrom.Local)]
    public void The_calls_that_change_a_match_or_another_fish_are_held_to_their_sender(Type type, string name, CallFrom from)
    {
        var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)!;
        Assert.Equal(from, m.GetCustomAttribute<RemoteCallAttribute>()!.From);
    }

    // gap from the mouth to the body, the mouth's radius, the two top speeds → within reach
    [Theory]
    [InlineData(0f, 0.5f, 10f, 10f, true)]
    [InlineData(0.5f, 0.5f, 0f, 0f, true)]
    [InlineData(1.5f, 0.5f, 0f, 0f, true)]     // the fixed slack of 1
    [InlineData(1.6f, 0.5f, 0f, 0f, false)]
    [InlineData(12f, 0.5f, 10f, 10f, true)]    // both boosting for the report's lag: 0.3 s × 2 × 20 = 12 (+1.5)
    [InlineData(14f, 0.5f, 10f, 10f, false)]
    [InlineData(60f, 2f, 10f, 0f, false)]      // across the arena
    [InlineData(float.NaN, 0.5f, 10f, 10f, false)]
    [InlineData(float.PositiveInfinity, 0.5f, 10f, 10f, false)]
    [InlineData(1f, -5f, -10f, -10f, true)]    // nonsense radius and speeds count as none, leaving the slack
    public void A_bite_reaches_only_as_far_as_the_mouth_and_the_reports_lag(float gap, float mouthRadius, float biterSpeed, float targetSpeed, bool within)
    {
        Assert.Equal(within, FishRules.WithinBiteReach(gap, mouthRadius, FishRules.BiteReachAllowance(biterSpeed, targetSpeed)));
    }

    // damage, attack power → possible on a fish or a corpse
    [Theory]
    [InlineData(10, 10, true)]
    [InlineData(0, 10, true)]
    [InlineData(11, 10, false)]
    [InlineData(-1, 10, false)]
    [InlineData(int.MaxValue, 250, false)]
    public void A_bite_deals_no_more_than_the_attack_power_and_never_heals(int damage, int attack, bool possible)
    {
        Assert.Equal(possible, FishRules.IsPossibleBite(damage, attack));
    }

    // attack power, the food's health → the most one bite takes off it
    [Theory]
    [InlineData(30, 15, 15)]    // swallowed whole: 15 is not above 30 div 2
    [InlineData(30, 16, 30)]    // bitten for the attack power
    [InlineData(250, 400, 100)] // a bite takes 100 at most
    [InlineData(250, 120, 120)] // but a swallow takes it all
    [InlineData(0, 10, 0)]
    public void A_bite_on_food_takes_at_most_a_hundred_or_the_whole_of_a_small_item(int attack, int hp, int most)
    {
        Assert.Equal(most, FishRules.MaxFoodBite(attack, hp));
    }
}
