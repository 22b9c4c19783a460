using Brinemaw.Engine;

namespace Brinemaw.Fish;

/// <summary>A skeletal animation to play first when a state is entered from another given animation.</summary>
public sealed record AnimationTransition(string from, string transition);

/// <summary>
/// Lets an animator state drive the skeletal animation on the same object: entering the state plays its
/// animation, through a one-shot transition animation when the layer comes from a listed one.
/// </summary>
public sealed class AnimatorStateBridge : StateMachineBehaviour
{
    public string animation = "";
    public List<AnimationTransition> fromTransitions = new();
    public AnimationState? state;

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        if (state is null)
        {
            var skeleton = animator.GetComponent<SkeletonAnimation>();
            if (skeleton is null || !skeleton.valid) return;
            state = skeleton.AnimationState;
        }
        float speed = stateInfo.speed;
        string? playing = state.GetCurrent(layerIndex)?.Animation.name;
        var bridge = playing is null ? null : fromTransitions.FirstOrDefault(t => t.from == playing);
        if (bridge is not null)
        {
            state.SetAnimation(layerIndex, bridge.transition, false).TimeScale = speed;
            state.AddAnimation(layerIndex, animation, stateInfo.loop, 0).TimeScale = speed;
        }
        else state.SetAnimation(layerIndex, animation, stateInfo.loop).TimeScale = speed;
    }
}
