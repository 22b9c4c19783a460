/*
 * Checks that entering an animator state carrying an AnimatorStateBridge drives the skeleton's
 * track 0. The test builds a two-state controller, leaves one animation running on the track,
 * calls Play, then reads the current track entry and the one queued behind it.
 */
using Brinemaw.Content;
using Brinemaw.Engine;
using Brinemaw.Fish;

namespace Brinemaw.Tests.Fish;

public class AnimatorStateBridgeTests
{
    [Theory]
    [InlineData("swim", "bite", "boost")] // coming from swim: the transition first, then the state's animation
    [InlineData("idle", "boost", null)]   // no transition listed for idle
    public void Entering_a_state_plays_its_skeletal_animation_through_a_listed_transition(string before, string first, string? queued)
    {
        using var w = new FishWorld();
        var go = w.World.CreateObject("Fish");
        var skeleton = go.AddComponent<SkeletonAnimation>();
        skeleton.skeletonData = FishArt.Kit(0).skeleton;
        var ctl = new AnimatorController();
        var rest = ctl.AddState("rest", new AnimationClip("rest", 1, loop: true));
        var dash = ctl.AddState("dash", new AnimationClip("dash", 1, loop: true));
        var bridge = dash.AddStateMachineBehaviour<AnimatorStateBridge>();
        bridge.animation = "boost";
        bridge.fromTransitions.Add(new AnimationTransition("swim", "bite"));
        ctl.defaultState = rest;
        var animator = go.AddComponent<Animator>();
        animator.runtimeAnimatorController = ctl;
        // Must run before Play: the bridge matches what this track is playing against the "from"
        // side of its transitions.
        skeleton.AnimationState.SetAnimation(0, before, true);

        animator.Play("dash");
        var current = skeleton.AnimationState.GetCurrent(0)!;
        Assert.Equal(first, current.Animation.name);
        Assert.Equal(queued, current.Next?.Animation.name);
        // With a state animation queued behind it, the transition plays once; without one, the
        // state's own animation starts at once and loops.
        Assert.Equal(queued is null, current.Loop);
    }
}
