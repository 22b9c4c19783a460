namespace Brinemaw.Engine.Tests;

/// <summary>Animation events reach the methods of their name on the object's components, every time the clip passes them.</summary>
public sealed class AnimatorEventTests : IDisposable
{
    private readonly TestWorld _t = new(0.02f);

    public void Dispose() => _t.Dispose();

    private sealed class Fin : Component
    {
        public readonly List<string> heard = new();
        public void Flick() => heard.Add("flick");
        public void Stroke(float power) => heard.Add("stroke " + power);
        public void Tag(string name) => heard.Add("tag " + name);
        // two parameters: no event can call it
        public void Wide(string a, string b) => heard.Add("wide");
    }

    private sealed class Tail : Component
    {
        public readonly List<string> heard = new();
        public void Tag(string name) => heard.Add("tail " + name);
        // the second receiver of an event comes from the first: it is not called for this firing
        public void Flick() { heard.Add("flick"); gameObject.AddComponent<Late>(); }
    }

    private sealed class Late : Component
    {
        public static int calls;
        public void Flick() => calls++;
    }

    [Fact]
    public void Each_loop_calls_the_receivers_with_no_argument_the_events_own_or_it_converted()
    {
        var clip = new AnimationClip("swim", 0.5f, loop: true)
            .AddEvent(0.1f, "Flick")
            .AddEvent(0.2f, "Stroke", 3)       // an int handed to a float parameter
            .AddEvent(0.3f, "Tag", "dorsal")
            .AddEvent(0.35f, "Wide", "x")
            .AddEvent(0.4f, "Nobody");
        var controller = new AnimatorController();
        controller.AddState("swim", clip);
        var go = new GameObject("fish");
        var fin = go.AddComponent<Fin>();
        var tail = go.AddComponent<Tail>();
        Late.calls = 0;
        var animator = go.AddComponent<Animator>();
        animator.runtimeAnimatorController = controller;
        animator.Play("swim");

        for (int i = 0; i < 50; i++) animator.Advance(0.02f); // two loops

        Assert.Equal(["flick", "stroke 3", "tag dorsal", "flick", "stroke 3", "tag dorsal"], fin.heard);
        Assert.Equal(["flick", "tail dorsal", "flick", "tail dorsal"], tail.heard);
        // the receiver added at the first firing hears the second one (the second firing also adds another)
        Assert.Equal(1, Late.calls);
        var warnings = _t.Log.Lines.Where(l => l.Text.Contains("no receiver for animation event")).Select(l => l.Text).ToArray();
        Assert.Equal(4, warnings.Length);
        Assert.Equal(2, warnings.Count(w => w.Contains("\"Nobody\"")));
        Assert.Equal(2, warnings.Count(w => w.Contains("\"Wide\"")));
    }
}
