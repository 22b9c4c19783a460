using System.Numerics;
using Brinemaw.Engine;
using Brinemaw.Match;

namespace Brinemaw.Tests.Match;

public sealed class FishBowlTests
{
    [Fact]
    public void Every_hit_puffs_and_the_shake_grows_by_the_damage_then_calms_a_step_a_frame()
    {
        using var w = new MatchWorld();
        int puffs = 0;
        w.World.Templates.Register("Puff", () => { puffs++; return w.World.CreateObject("Puff"); });
        var go = w.World.CreateObject("Bowl");
        var part = w.World.CreateObject("Part");
        part.transform.SetParent(go.transform, false);
        var bowl = go.AddComponent<FishBowl>();
        bowl.shakeableObject = part.transform;
        bowl.damageFX = "Puff";
        bowl.previousHealth = 100;
        var up = Vector3.UnitY;

        // health per frame → shake factor after the frame, offset of the shaking part during it
        (int health, int factor, float offset)[] frames =
        [
            (100, 0, 0), (96, 3, 0.08f), (96, 2, 0.06f), (88, 9, 0.2f), (88, 8, 0.18f), (88, 7, 0.16f),
        ];
        foreach (var (health, factor, offset) in frames)
        {
            bowl.Shake(health, up);
            Assert.Equal(factor, bowl.shakeFactor);
            Assert.Equal(offset, part.transform.localPosition.Y, 4);
        }
        Assert.Equal(2, puffs);
    }

    [Fact]
    public void The_bowl_bursts_where_it_stood_when_it_is_removed()
    {
        using var w = new MatchWorld();
        var at = Vector3.Zero;
        w.World.Templates.Register("Burst", () => w.World.CreateObject("Burst"));
        var go = w.World.CreateObject("Bowl");
        go.transform.position = new Vector3(0, 125, 5);
        go.AddComponent<FishBowl>().destroyFX = "Burst";
        EngineObject.Destroy(go);
        w.Frame();
        var burst = GameObject.Find("Burst");
        Assert.NotNull(burst);
        Assert.Equal(new Vector3(0, 125, 5), burst!.transform.position);
    }

    [Fact]
    public void The_bowl_breaks_at_the_twenty_fifth_bite_and_fills_the_room_only_once()
    {
        using var w = new MatchWorld();
        var m = w.Manager();
        int breaks = 0;
        for (int bite = 1; bite <= 27; bite++)
        {
            int before = m.FishBowlHealth;
            m.DamageToFishBowl(4);
            if (before > 0 && m.FishBowlHealth <= 0) breaks++;
            Assert.Equal(bite < 25, m.FishBowlHealth > 0);
        }
        Assert.Equal(1, breaks);
        Assert.Equal(-8, m.FishBowlHealth);
        Assert.True(w.Log.Contains("金魚鉢の体力：0"));
    }
}
