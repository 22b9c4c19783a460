/*
 * Checks the fish visuals: the skeleton and mouth that FishArt.Build hangs on a root, the events a
 * bite raises, the skins and materials, and the painting of the textures. Most tests enter a
 * ContentWorld, build a fish on a fresh GameObject and, where time matters, step frames before
 * reading the result; those that look only at kits or textures need no world. The bite tests put a
 * BiteProbe on the root before building, so it receives the mouth's events and stamps them with
 * its own clock.
 */
using System.Numerics;
using Brinemaw.Content;
using Brinemaw.Engine;

namespace Brinemaw.Tests.Content;

/// <summary>Counts the bite's events as a fish component would receive them.</summary>
public sealed class BiteProbe : Component
{
    public readonly List<(string name, float at)> calls = new();
    /// <summary>
    /// Sums the frame deltas since the probe began. Tests subtract the value read at the start of a
    /// bite, so event times are relative to it.
    /// </summary>
    float _t;
    public float time => _t;
    protected override void Update() => _t += Time.deltaTime;
    /// <summary>
    /// The probe subscribes to nothing: sitting on the fish's root with public methods of these
    /// names is enough for a bite to reach them, so renaming either one breaks the bite tests.
    /// </summary>
    public void ColliderOn() => calls.Add(("ColliderOn", _t));
    public void ColliderOff() => calls.Add(("ColliderOff", _t));
}

public class FishArtTests
{
    /// <summary>
    /// Gives one case for each id below FishCount, so raising that count brings a new fish under
    /// test with no change here.
    /// </summary>
    public static TheoryData<int> AllFish()
    {
        var d = new TheoryData<int>();
        for (int i = 0; i < FishArt.FishCount; i++) d.Add(i);
        return d;
    }

    [Theory]
    [MemberData(nameof(AllFish))]
    public void Every_fish_builds_a_skinned_skeleton_with_its_animations_and_a_mouth_at_the_front(int id)
    {
        using var w = new ContentWorld();
        var root = new GameObject("Fish");
        var v = FishArt.Build(root, id);

        Assert.Same(v, root.GetComponent<FishVisual>());
        Assert.Equal(id, v.fishId);
        var body = root.transform.Find("Body");
        Assert.NotNull(body);
        var sa = body!.gameObject.GetComponent<SkeletonAnimation>();
        Assert.NotNull(sa);
        foreach (var name in new[] { "swim", "boost", "bite", "idle" }) Assert.NotNull(sa!.skeletonData!.FindAnimation(name));
        Assert.Equal("swim", v.current);

        var mouth = root.transform.Find("Mouth");
        Assert.NotNull(mouth);
        var kit = FishArt.Kit(id);
        // Fish are built facing right, so a fish 10 long must have its mouth beyond X = 2.
        Assert.True(mouth!.localPosition.X > kit.length * 0.2f, "the mouth sits toward the nose");
        Assert.True(kit.mouthRadius > 0 && kit.bodySize.X > 0 && kit.bodySize.Y > 0);

        // the posed mesh covers about the fish's length, centred on the root
        w.Step();
        var mesh = sa!.meshRenderer.mesh!;
        Assert.NotEmpty(mesh.triangles);
        float minX = mesh.vertices.Min(p => p.X), maxX = mesh.vertices.Max(p => p.X);
        // For a fish 10 long the mesh must span 9 to 13 units, with its middle no more than 2 from
        // the root.
        Assert.InRange(maxX - minX, kit.length * 0.9f, kit.length * 1.3f);
        Assert.InRange((minX + maxX) / 2, -kit.length * 0.2f, kit.length * 0.2f);
        Assert.All(mesh.vertices, p => Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y)));
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(1.0f)]
    [InlineData(0.25f)]
    public void A_bite_calls_ColliderOn_when_the_mouth_opens_and_ColliderOff_when_it_shuts_once_each(float seconds)
    {
        using var w = new ContentWorld();
        var root = new GameObject("Fish");
        var probe = root.AddComponent<BiteProbe>();
        var v = FishArt.Build(root, 9);
        w.Step();
        Assert.Empty(probe.calls);

        v.Bite(seconds);
        // Read before another frame runs, so it marks the bite's start on the probe's clock.
        float t0 = probe.time;
        // Runs past two whole bites, so a bite that wrongly looped would show up as a second pair
        // of events.
        w.StepSeconds(seconds * 2 + 0.2f);

        Assert.Equal(new[] { "ColliderOn", "ColliderOff" }, probe.calls.Select(c => c.name).ToArray());
        // The moments 0.12 s and 0.36 s belong to a bite of 0.5 s and stretch with its length. A
        // bite of 1 s has scale 2, so it opens near 0.24 s and shuts near 0.72 s, each within 0.04
        // s, or a little over two frames.
        float scale = seconds / 0.5f;
        Assert.InRange(probe.calls[0].at - t0, 0.12f * scale - 0.04f, 0.12f * scale + 0.04f);
        Assert.InRange(probe.calls[1].at - t0, 0.36f * scale - 0.04f, 0.36f * scale + 0.04f);
        Assert.Equal("swim", v.current);
    }

    [Fact]
    public void Where_nothing_is_drawn_a_bite_opens_and_shuts_the_mouth_at_the_same_moments_and_the_mesh_is_not_posed()
    {
        (List<(string, float)> calls, string after, System.Numerics.Vector3[] mesh) Bite(bool drawsNothing)
        {
            // Each call has a world of its own, left before the next is entered. The vertices are
            // copied out so that they can be compared afterwards.
            using var w = new ContentWorld(drawsNothing);
            var root = new GameObject("Fish");
            var probe = root.AddComponent<BiteProbe>();
            var v = FishArt.Build(root, 4);
            w.Step();
            v.Bite(0.4f);
            w.StepSeconds(1f);
            return (probe.calls, v.playing, v.meshRenderer!.mesh!.vertices.ToArray());
        }
        var seen = Bite(false);
        var unseen = Bite(true);
        // The times are compared exactly, without tolerance: both runs step identical frames, so
        // each event must fall on the same one.
        Assert.Equal(seen.calls, unseen.calls);
        Assert.Equal(seen.after, unseen.after);
        Assert.NotEqual(seen.mesh, unseen.mesh);

        // the mesh of an unseen fish stays as it was built
        using var w2 = new ContentWorld(drawsNothing: true);
        var built = FishArt.Build(new GameObject("Fish"), 4);
        // Takes a snapshot. If posing wrote into the same array, a mere reference would compare
        // equal to itself whatever happened.
        var before = built.meshRenderer!.mesh!.vertices.ToArray();
        w2.StepSeconds(0.5f);
        Assert.Equal(before, built.meshRenderer!.mesh!.vertices);
    }

    [Theory]
    [InlineData("swim")]
    [InlineData("bite")]
    [InlineData("boost")]
    public void A_bite_cut_short_while_the_mouth_is_open_shuts_the_mouth_first(string next)
    {
        using var w = new ContentWorld();
        var root = new GameObject("Fish");
        var probe = root.AddComponent<BiteProbe>();
        var v = FishArt.Build(root, 1);
        v.Bite(0.5f);
        // Lands between 0.12 s and 0.36 s, the span in which a bite of 0.5 s holds the mouth open.
        w.StepSeconds(0.2f);
        Assert.True(v.mouthOpen);
        if (next == "bite") v.Bite(0.5f); else v.Play(next, true);
        // No frame has run since the interruption, so the mouth has to be shut within the Bite or
        // Play call itself.
        Assert.False(v.mouthOpen);
        w.StepSeconds(1f);
        // After a second bite there are two pairs, the first closed by the interruption and the
        // second by the bite's own end. Swim and boost add no events, which leaves one pair.
        var names = probe.calls.Select(c => c.name).ToArray();
        // every opening is matched by a closing, in order
        Assert.Equal(next == "bite" ? new[] { "ColliderOn", "ColliderOff", "ColliderOn", "ColliderOff" } : new[] { "ColliderOn", "ColliderOff" }, names);
        Assert.False(v.mouthOpen);
    }

    [Fact]
    public void Swim_and_boost_loop_without_raising_bite_events()
    {
        using var w = new ContentWorld();
        var root = new GameObject("Fish");
        var probe = root.AddComponent<BiteProbe>();
        var v = FishArt.Build(root, 5);
        v.Play("boost", true);
        w.StepSeconds(2);
        v.Play("idle", true);
        w.StepSeconds(3);
        Assert.Empty(probe.calls);
        // A looped animation is still current after three seconds, unlike a bite, which hands back
        // to swim.
        Assert.Equal("idle", v.current);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(7, 2)]
    [InlineData(-3, 0)]
    public void SetSkin_shows_the_level_skin_and_clamps_out_of_range_levels(int asked, int shown)
    {
        using var w = new ContentWorld();
        var v = FishArt.Build(new GameObject("Fish"), 3);
        v.SetSkin(asked);
        Assert.Equal(shown, v.skin);
        // The fish shows the kit's own texture object, not a copy. Level 7 ends on the last skin,
        // 2, and level -3 on the first, 0.
        Assert.Same(FishArt.Kit(3).skins[shown].mainTexture, v.material!.mainTexture);
    }

    [Theory]
    [MemberData(nameof(AllFish))]
    public void The_three_skins_of_a_fish_are_different_pictures_of_one_layout(int id)
    {
        var kit = FishArt.Kit(id);
        var t = kit.skins.Select(m => m.mainTexture!).ToArray();
        // Equal sizes let one set of texture coordinates serve all three skins.
        Assert.All(t, x => { Assert.Equal(t[0].width, x.width); Assert.Equal(t[0].height, x.height); });
        Assert.False(t[0].pixels.AsSpan().SequenceEqual(t[1].pixels));
        Assert.False(t[1].pixels.AsSpan().SequenceEqual(t[2].pixels));
        // painted, not blank: the middle of the body is opaque, the picture's corner is empty
        foreach (var x in t)
        {
            var px = kit.atlas.MainPx(new Vector2((kit.shape.xt + kit.shape.xn) / 2, 0));
            Assert.True(x.GetPixel((int)px.X, (int)px.Y).a > 0.95f, $"fish {id}: body centre is not painted");
            Assert.Equal(0f, x.GetPixel(1, 1).a);
        }
    }

    [Fact]
    public void A_kit_is_put_together_without_painting_and_paints_a_skin_when_its_pixels_are_asked_for()
    {
        // Made directly instead of fetched with FishArt.Kit, whose kits are shared, so no other
        // test can have painted these skins already.
        var kit = new FishKit(6);
        Assert.NotNull(kit.skeleton);
        Assert.All(kit.skins, s => Assert.False(s.mainTexture!.isPainted));
        // Reading the pixels is what sets off the painting, so the isPainted check has to come
        // before it. Skin 0 must stay unpainted afterwards, as each skin is painted on its own.
        Assert.True(kit.skins[1].mainTexture!.pixels.AsSpan().SequenceEqual(FishArt.Kit(6).skins[1].mainTexture!.pixels));
        Assert.False(kit.skins[0].mainTexture!.isPainted);
    }

    [Fact]
    public void Vector_art_becomes_pixels_on_first_use_with_what_was_drawn_before_each_picture_was_taken()
    {
        using var art = new Brinemaw.Engine.MonoGame.VectorArt(8, 4);
        using (var red = Brinemaw.Engine.MonoGame.VectorArt.Fill(new Color(1, 0, 0, 1))) art.FillRect(0, 0, 4, 4, red);
        // Fixes the picture as drawn so far. Blue is added before these pixels are first read, yet
        // (6, 1) must stay transparent here and be blue only in the second picture. Both brushes
        // are disposed by then, so the art has to keep what it needs of them.
        var first = art.ToTexture("left");
        using (var blue = Brinemaw.Engine.MonoGame.VectorArt.Fill(new Color(0, 0, 1, 1))) art.FillRect(4, 0, 4, 4, blue);
        var second = art.ToTexture("both");
        Assert.False(first.isPainted);
        Assert.Equal((1f, 0f), (first.GetPixel(1, 1).r, first.GetPixel(6, 1).a));
        Assert.Equal((1f, 1f), (second.GetPixel(1, 1).r, second.GetPixel(6, 1).b));
    }

    [Fact]
    public void Painting_a_skin_again_gives_the_same_pixels()
    {
        var kit = FishArt.Kit(11);
        // Goes round the shared kit and builds shape and atlas afresh. Equal pixels mean the
        // painting depends on no state left over from an earlier run.
        var again = FishPainter.Paint(new FishAtlas(new FishShape(FishDesigns.Get(11))), 2, "again");
        Assert.True(kit.skins[2].mainTexture!.pixels.AsSpan().SequenceEqual(again.pixels));
    }

    [Fact]
    public void Copies_share_the_painted_kit_but_flash_on_their_own_material()
    {
        using var w = new ContentWorld();
        var a = FishArt.Build(new GameObject("A"), 2);
        var b = FishArt.Build(new GameObject("B"), 2);
        Assert.Same(a.kit, b.kit);
        Assert.Same(a.material!.mainTexture, b.material!.mainTexture);
        // The flash tints the material, so a shared one would turn both fish red at once. Only the
        // texture is shared.
        Assert.NotSame(a.material, b.material);

        a.Flash();
        w.Step();
        Assert.True(a.material.color.g < 0.2f, "flashing red");
        Assert.Equal(Color.white, b.material.color);

        w.Step(40);
        a.Flash();   // a new hit restarts the flash from full red
        w.Step();
        Assert.True(a.material.color.g < 0.2f);
        // Two seconds outlast the flash, and the tint must then be exactly white again.
        w.Step(120);
        Assert.Equal(Color.white, a.material.color);
    }

    [Fact]
    public void A_fish_facing_left_is_mirrored_upright_with_its_mouth()
    {
        using var w = new ContentWorld();
        var v = FishArt.Build(new GameObject("Fish"), 9);
        var y = v.mouth!.localPosition.Y;
        // The mouth must lie off the axis, or the sign checks below would prove nothing. It is
        // mirrored separately from the skeleton, so FaceLeft has to flip both.
        Assert.NotEqual(0f, y);
        v.FaceLeft = true;
        Assert.Equal(-1f, v.skeletonAnimation!.Skeleton.ScaleY);
        Assert.Equal(-y, v.mouth.localPosition.Y);
        v.FaceLeft = false;
        Assert.Equal(1f, v.skeletonAnimation.Skeleton.ScaleY);
        Assert.Equal(y, v.mouth.localPosition.Y);
    }

    [Fact]
    public void Unknown_fish_and_animations_are_logged_and_drawn_as_the_first_fish()
    {
        using var w = new ContentWorld();
        var v = FishArt.Build(new GameObject("Fish"), 99);
        Assert.Equal(0, v.fishId);
        Assert.True(w.Log.Contains("no fish with id 99", LogLevel.Warning));
        // An unknown name gives null and a warning, and leaves the running animation alone.
        Assert.Null(v.Play("dance", true));
        Assert.True(w.Log.Contains("no animation named \"dance\"", LogLevel.Warning));
        Assert.Equal("swim", v.current);
        // Kit is stricter than Build: it throws on a bad id where Build warns and falls back to
        // fish 0, so code that asks for a kit directly must check its id first.
        Assert.Throws<ArgumentOutOfRangeException>(() => FishArt.Kit(-1));
    }

    [Fact]
    public void Building_twice_on_one_root_keeps_one_mouth_and_one_visual()
    {
        using var w = new ContentWorld();
        var root = new GameObject("Fish");
        FishArt.Build(root, 1);
        // Building on an occupied root takes the place of the earlier fish, and the later id wins.
        FishArt.Build(root, 4);
        Assert.Single(root.GetComponents<FishVisual>());
        Assert.Equal(1, Enumerable.Range(0, root.transform.childCount).Count(i => root.transform.GetChild(i).name == "Mouth"));
        Assert.Equal(4, root.GetComponent<FishVisual>()!.fishId);
    }

    [Fact]
    public void The_trail_is_a_child_named_LineEffct_behind_the_tail()
    {
        using var w = new ContentWorld();
        var root = new GameObject("Fish");
        FishArt.Build(root, 6);
        var tr = FishArt.AddTrail(root, 6);
        Assert.Equal("LineEffct", tr.gameObject.name);
        Assert.Same(root.transform, tr.transform.parent);
        Assert.True(tr.transform.localPosition.X < 0);
        // Asking again returns the trail already on the root, so callers may repeat the call
        // without stacking trails.
        Assert.Same(tr, FishArt.AddTrail(root, 6));
    }
}
