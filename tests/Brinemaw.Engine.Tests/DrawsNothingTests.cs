/*
 * Runs the same scene in a world that draws and in one that does not, and compares what game code
 * could observe. Fountain gives the particle tests a system with fixed numbers, so the expected
 * counts can be worked out by hand. The random test compares the next draw after equal play, and
 * the interface test sends pointer and key input to one selected box.
 */
using Brinemaw.Engine.UI;

namespace Brinemaw.Engine.Tests;

/// <summary>
/// A world nobody sees skips work that only a picture needs, and nothing the rules can see changes: the
/// same clocks, the same random draws, the same keys.
/// </summary>
public sealed class DrawsNothingTests
{
    static ParticleSystem Fountain()
    {
        var ps = new GameObject("Fountain").AddComponent<ParticleSystem>();
        ps.loop = false;
        ps.duration = 1f;
        ps.rateOverTime = 60;
        ps.bursts.Add(new ParticleBurst(0.1f, 10));
        // A life of 2 s outlasts the 1 s of emission, so no particle dies while a test counts
        // them.
        ps.startLifetime = new FloatRange(2, 2);
        return ps;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_particle_system_keeps_its_clock_either_way_and_makes_particles_only_where_they_are_seen(bool drawsNothing)
    {
        using var tw = new TestWorld(frameTime: 0.05f, seed: 7, drawsNothing: drawsNothing);
        var ps = Fountain();
        tw.Step(10);
        Assert.True(ps.isPlaying);
        Assert.Equal(0.5f, ps.time, 3);
        // 0.5 s at 60 a second makes 30, and the burst at 0.1 s adds 10.
        Assert.Equal(drawsNothing ? 0 : 40, ps.particleCount);
        ps.Emit(5);
        Assert.Equal(drawsNothing ? 0 : 45, ps.particleCount);
        // 21 frames of 0.05 s are 1.05 s, just past the duration: emission is over, but where
        // particles are made they still live.
        tw.Step(11);
        Assert.False(ps.isPlaying);
        Assert.Equal(drawsNothing, !ps.IsAlive());
    }

    [Fact]
    public void The_world_draws_the_same_random_numbers_whether_or_not_it_shows_its_particles()
    {
        int NextAfterAFountain(bool drawsNothing)
        {
            using var tw = new TestWorld(frameTime: 0.05f, seed: 11, drawsNothing: drawsNothing);
            Fountain();
            tw.Step(20);
            return tw.World.Random.Next(int.MaxValue);
        }
        // With one seed, the next number agrees if both worlds have drawn equally often, so
        // skipped particles must still use up their draws.
        Assert.Equal(NextAfterAFountain(false), NextAfterAFountain(true));
    }

    sealed class Hover : Component, IPointerEnterHandler, ISubmitHandler
    {
        public readonly List<string> log = new();
        public void OnPointerEnter(PointerEventData e) => log.Add("Enter");
        public void OnSubmit() => log.Add("Submit");
    }

    [Theory]
    [InlineData(false, new[] { "Enter", "Submit" })]
    [InlineData(true, new[] { "Submit" })]
    public void No_mouse_pointer_is_over_the_interface_of_a_world_nobody_sees_but_keys_still_reach_it(bool drawsNothing, string[] expected)
    {
        using var tw = new TestWorld(drawsNothing: drawsNothing);
        var s = Screen.Of(tw.World);
        s.width = 1280; s.height = 720;
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        var box = new GameObject("Box");
        box.transform.SetParent(canvas.transform, false);
        var rt = box.AddComponent<RectTransform>();
        // With anchors and pivot at zero the box covers 100 to 200 both ways, and the pointer goes
        // to its middle.
        rt.anchorMin = rt.anchorMax = rt.pivot = Vector2.Zero;
        rt.anchoredPosition = new Vector2(100, 100);
        rt.sizeDelta = new Vector2(100, 100);
        box.AddComponent<Image>();
        var probe = box.AddComponent<Hover>();
        canvas.Refresh();
        // Submit goes to the selected object, so the key needs no pointer over the box.
        EventSystem.current!.SetSelectedGameObject(box);

        tw.Input.MouseTo(new Vector2(150, 150));
        tw.Step(2);
        tw.Input.KeyDown(KeyCode.Return);
        tw.Step();
        Assert.Equal(expected, probe.log);
    }
}
