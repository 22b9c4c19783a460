/*
 * Checks how SeaLayers lays its pieces out for a given view. Layout takes a camera position, half
 * the view's size and a time, and fills one mesh for each layer; Lay calls it and reads the quads
 * back as lists of position and texture coordinate. The tests compare those lists between views or
 * hold them to the arena's bounds, and one test reads the depth colour straight from VeilAt.
 */
using System.Numerics;
using Brinemaw.Content;
using Brinemaw.Engine;

namespace Brinemaw.Tests.Content;

public class SeaLayersTests
{
    static readonly Vector2 Half = new(8, 5);

    /// <summary>
    /// The lists are copies, so laying the same sea out again leaves earlier results untouched. The
    /// time is fixed by default, so two calls differ only in their view.
    /// </summary>
    static List<(Vector3 p, Vector2 uv)>[] Lay(SeaLayers sea, float x, float y, float time = 3f)
    {
        sea.Layout(new Vector2(x, y), Half, time);
        return sea.GetComponentsInChildren<MeshRenderer>().Select(r =>
        {
            var m = r.mesh!;
            // the quads drawn, without the empty ones that pad the arrays to their size
            return m.vertices.Select((v, i) => (v, m.uv[i])).Chunk(4)
                .Where(q => q.Any(c => c.v != q[0].v)).SelectMany(q => q).ToList();
        }).ToArray();
    }

    static bool Near((Vector3 p, Vector2 uv) a, (Vector3 p, Vector2 uv) b) =>
        Vector3.Distance(a.p, b.p) < 2e-3f && Vector2.Distance(a.uv, b.uv) < 1e-3f;

    [Theory]
    [InlineData(99.5f, 0f)]
    [InlineData(96f, -80f)]
    [InlineData(-97f, 95f)]
    [InlineData(20f, 40f)]
    public void A_view_one_arena_width_away_sees_the_same_layers(float x, float y)
    {
        using var w = new ContentWorld();
        var sea = ArenaArt.Build().layers!;
        var here = Lay(sea, x, y);
        var there = Lay(sea, x - ArenaArt.Width, y);
        // Without this, a sea that drew nothing would pass, as the checks below hold for empty
        // lists.
        Assert.Contains(here, l => l.Count > 0);
        for (int l = 0; l < here.Length; l++)
        {
            Assert.Equal(here[l].Count, there[l].Count);
            // Vertices are matched by nearness and not by index, since wrapping may change the
            // order of the quads and rounds their coordinates.
            Assert.All(here[l], v => Assert.Contains(there[l], o => Near(v, o)));
        }
    }

    [Theory]
    [InlineData(99.5f, 98f)]
    [InlineData(-99.8f, -88f)]
    [InlineData(0f, 99.9f)]
    [InlineData(50f, -92f)]
    public void Layers_stay_inside_the_water_and_the_arena(float x, float y)
    {
        using var w = new ContentWorld();
        var sea = ArenaArt.Build().layers!;
        // A view centred at X = 99.5 reaches 8 further, to 107.5, so pieces beyond the edge must
        // be cut or wrapped to pass.
        foreach (var layer in Lay(sea, x, y))
            Assert.All(layer, v =>
            {
                Assert.InRange(v.p.Y, ArenaArt.SeabedY, ArenaArt.SurfaceY);
                Assert.InRange(v.p.X, ArenaArt.Left, ArenaArt.Right);
            });
    }

    [Fact]
    public void A_piece_cut_at_one_edge_carries_on_at_the_other()
    {
        using var w = new ContentWorld();
        var sea = new GameObject("Sea").AddComponent<SeaLayers>();
        sea.Add(new SeaLayers.Layer { parallax = 1, seaTinted = false, pieces = new[] { new SeaLayers.Piece(99f, 0f, 4f, 2f, (int)SeaLayers.Cell.Glow) } });
        var v = Lay(sea, 99f, 1f)[0];
        // The piece is 4 wide around 99, so it spans 97 to 101 and is cut at 100. One quad covers
        // 97 to 100 and the other, wrapped by 200, covers -100 to -99: two quads, eight vertices.
        Assert.Equal(8, v.Count);
        var right = v.Where(p => MathF.Abs(p.p.X - ArenaArt.Right) < 1e-3f).ToArray();
        var left = v.Where(p => MathF.Abs(p.p.X - ArenaArt.Left) < 1e-3f).ToArray();
        Assert.Equal(2, right.Length);
        Assert.Equal(2, left.Length);
        // the texture runs on across the edge: the same column of the picture on both sides
        Assert.Equal(right.Select(p => (p.p.Y, p.uv)).Order(), left.Select(p => (p.p.Y, p.uv)).Order());
        Assert.Equal(97f, v.Where(p => p.p.X > 0).Min(p => p.p.X), 3);
        Assert.Equal(-99f, v.Where(p => p.p.X < 0).Max(p => p.p.X), 3);
    }

    [Fact]
    public void Far_layers_slide_past_slower_than_near_ones()
    {
        using var w = new ContentWorld();
        var sea = new GameObject("Sea").AddComponent<SeaLayers>();
        foreach (var f in new[] { 1f, 0.25f })
            sea.Add(new SeaLayers.Layer { parallax = f, seaTinted = false, pieces = new[] { new SeaLayers.Piece(0f, 0f, 1f, 1f, (int)SeaLayers.Cell.Speck) } });
        // Gives a layer's mean X as seen from the camera; layers are numbered in the order they
        // were added. When the camera moves 2 to the right, parallax 1 stays put in the world and
        // slips back 2, while parallax 0.25 follows by 1.5 and slips back only 0.5.
        float Screen(int layer, float camX) => Lay(sea, camX, 0)[layer].Average(v => v.p.X) - camX;
        Assert.Equal(-2f, Screen(0, 2) - Screen(0, 0), 3);
        Assert.Equal(-0.5f, Screen(1, 2) - Screen(1, 0), 3);
    }

    [Theory]
    [InlineData(100f, 60f)]
    [InlineData(60f, 0f)]
    [InlineData(0f, -60f)]
    [InlineData(-60f, -90f)]
    public void The_water_darkens_with_depth(float shallow, float deep)
    {
        // The four cases join end to end from 100 down to -90, so the colour must darken and the
        // alpha rise at each step on the way down.
        Color a = SeaLayers.VeilAt(shallow), b = SeaLayers.VeilAt(deep);
        Assert.True(b.r + b.g + b.b < a.r + a.g + a.b, "deeper water is darker");
        Assert.True(b.a > a.a, "and covers more of the sunlit backdrop");
    }
}
