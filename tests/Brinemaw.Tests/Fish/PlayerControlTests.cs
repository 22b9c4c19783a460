/*
 * Drives a single PlayerControl in a FishWorld through movement, boosting, biting, death,
 * flipping, levelling and removal. Some tests call a method such as StepSpeed or AutoFlip directly
 * to isolate one rule, while others script a key and let the frames carry it through. A frame or
 * two is usually run after the fish is created, before its state is set or read. Times are counted
 * in frames of 0.02 s, so time ranges leave room for a few frames either way.
 */
using System.Numerics;
using Brinemaw.Engine;
using Brinemaw.Engine.Input;
using Brinemaw.Fish;

namespace Brinemaw.Tests.Fish;

public class PlayerControlTests
{
    [Fact]
    public void Speed_ramps_fast_below_half_top_speed_then_slowly_and_falls_when_resting()
    {
        using var w = new FishWorld();
        var fish = w.Fish();
        w.Step();
        fish.topSpeed = 10;
        fish.acceleration = 2;
        fish.speed = 0;
        fish.active = true;
        var seen = new List<float>();
        for (int i = 0; i < 6; i++) { fish.StepSpeed(); seen.Add(fish.speed); }
        // With acceleration 2 a step adds 1.6 while speed is under half of 10: 4.8 still qualifies
        // and jumps to 6.4, after which a step adds only 0.1. At rest a step takes off 1 and stops
        // at zero, so 6.6 becomes 5.6 and 0.5 becomes 0.
        Assert.Equal(new[] { 1.6f, 3.2f, 4.8f, 6.4f, 6.5f, 6.6f }, seen.Select(v => MathF.Round(v, 3)));
        fish.active = false;
        fish.StepSpeed();
        Assert.Equal(5.6f, fish.speed, 3);
        fish.speed = 0.5f;
        fish.StepSpeed();
        Assert.Equal(0f, fish.speed);
    }

    [Fact]
    public void Boosting_on_the_last_energy_overdraws_it_and_locks_the_boost_for_three_seconds()
    {
        using var w = new FishWorld();
        w.Water(surfaceY: 20);
        var fish = w.Fish();
        w.Step(2);
        fish.currEnergy = 0.1f;
        fish.SpeedSkill();
        // One boost step costs 0.2 and is allowed on any positive energy, so 0.1 ends at -0.1 and
        // starts the lock.
        Assert.Equal(-0.1f, fish.currEnergy, 3);
        Assert.False(fish.SkillCDover);
        w.StepSeconds(2.5);
        Assert.False(fish.SkillCDover);
        Assert.True(fish.currEnergy < 0);  // no regeneration during the cool-down
        w.StepSeconds(0.6);
        Assert.True(fish.SkillCDover);
        w.StepSeconds(1);
        // Energy starts to return only when the lock ends, about 0.1 s before this last second
        // begins, so it climbs from -0.1 to around 2.
        Assert.InRange(fish.currEnergy, 1.5f, 2.2f);
    }

    [Fact]
    public void Holding_the_boost_key_under_water_spends_ten_energy_a_second_and_pushes_the_fish()
    {
        using var w = new FishWorld();
        w.Water(surfaceY: 20);
        var fish = w.Fish();
        w.Step(2);
        // The key is scheduled for the next poll and no release is scheduled, so it stays held for
        // the whole second. Fifty frames at 0.2 each take 10 from the full 100.
        w.Input.At(w.Input.PollCount + 1, d => d.SetKey(KeyCode.Space, true));
        w.StepSeconds(1);
        Assert.InRange(fish.currEnergy, 89.5f, 90.6f);
        Assert.True(fish.skillFlag);
        Assert.True(fish.transform.position.X > 0.5f);
        Assert.Equal("boost", fish.visual!.current);
    }

    [Fact]
    public void Out_of_water_the_boost_keys_ask_for_a_jump_instead()
    {
        using var w = new FishWorld();
        // No water is created in this world, which is what makes the same kind of key press ask
        // for a jump and leave the energy at 100.
        var fish = w.Fish();
        w.Step(2);
        w.Input.At(w.Input.PollCount + 1, d => d.SetKey(KeyCode.E, true));
        w.Step(3);
        Assert.True(fish.jumpFlag);
        Assert.False(fish.skillFlag);
        Assert.Equal(100, fish.currEnergy);
    }

    [Fact]
    public void A_bite_runs_once_while_the_button_is_held_and_the_mouth_opens_and_closes_in_it()
    {
        using var w = new FishWorld();
        var fish = w.Fish();
        w.Step();
        var mouth = fish.GetComponentInChildren<AttackCollider>()!;
        fish.AttackSkill();
        Assert.True(fish.attackFlag);
        bool opened = false;
        int frames = 0;
        // The limit of 200 frames turns a bite that never ends into a failed assertion instead of
        // a hang.
        while (fish.attackFlag && frames < 200)
        {
            fish.AttackSkill(); // held: no second bite
            w.Step();
            frames++;
            // The mouth is open for only part of the bite, so the open state is gathered over the
            // frames and not read at the end.
            opened |= mouth.DamageInterval!.enabled;
        }
        Assert.True(opened);
        Assert.False(mouth.DamageInterval!.enabled);
        // The bite must last its attackSpeed to within two and a half frames; if the repeated
        // calls restarted it, it would run far longer.
        Assert.InRange(frames * FishWorld.Frame, fish.attackSpeed - 0.05f, fish.attackSpeed + 0.05f);
    }

    [Theory]
    [InlineData(KeyCode.Mouse0)]
    [InlineData(KeyCode.LeftControl)]
    [InlineData(KeyCode.JoystickButton2)]
    public void A_held_bite_key_bites_and_bites_again_after_each_bite(KeyCode key)
    {
        using var w = new FishWorld();
        var fish = w.Fish();
        w.Step(2);
        w.Input.At(w.Input.PollCount + 1, d => d.SetKey(key, true));
        w.Step(3);
        Assert.True(fish.attackFlag);
        int bites = 0;
        bool was = true;
        for (int i = 0; i < (int)(2.5f * fish.attackSpeed / FishWorld.Frame) + 10; i++)
        {
            w.Step();
            // Counts only changes from not biting to biting. The bite already under way is left
            // out because was starts as true, so a count of one proves that the held key started
            // another.
            if (fish.attackFlag && !was) bites++;
            was = fish.attackFlag;
        }
        Assert.InRange(bites, 1, 3);
    }

    [Fact]
    public void A_dead_fish_neither_turns_nor_bites()
    {
        using var w = new FishWorld();
        var fish = w.Fish();
        w.Step();
        // The damage is far above any health the fish has, so it is dead before the bite and the
        // turn are tried; both must leave it as it was.
        fish.Hurt(100000);
        fish.AttackSkill();
        Assert.False(fish.attackFlag);
        float before = fish.transform.eulerAngles.Z;
        fish.PlayerAngleChange(90);
        w.Step();
        Assert.Equal(before, fish.transform.eulerAngles.Z, 3);
    }

    [Theory]
    [InlineData(89f, false)]
    [InlineData(120f, true)]
    [InlineData(271f, false)]
    public void Flip_mirrors_body_mouth_collider_and_trail(float z, bool flipped)
    {
        using var w = new FishWorld();
        var fish = w.Fish();
        w.Step();
        var mouth = fish.GetComponentInChildren<AttackCollider>()!;
        fish.transform.rotation = Mathf.Euler(0, 0, z);
        fish.AutoFlip();
        // Beyond 90 degrees a rotated fish would hang upside down, so the parts are mirrored
        // across their own Y axis. The body uses its FaceLeft flag, the mouth and trail a negative
        // Y scale.
        Assert.Equal(flipped, fish.visual!.FaceLeft);
        Assert.Equal(flipped ? -1f : 1f, MathF.Sign(mouth.transform.localScale.Y));
        Assert.Equal(flipped ? -1f : 1f, fish.transform.Find("LineEffct")!.localScale.Y);
    }

    [Fact]
    public void Level_up_sends_the_skin_of_the_new_level()
    {
        using var w = new FishWorld();
        var fish = w.Fish();
        w.Step();
        fish.currentDNA = 45000;
        fish.curExp = 150;
        fish.LevelUp();
        // 45000 DNA is level 5, the first level with skin 2.
        Assert.Equal(2, fish.visual!.skin);
        Assert.Equal(0.5f, fish.GetComponent<Brinemaw.Engine.Physics.Rigidbody2D>()!.mass, 3);
    }

    [Fact]
    public void Removing_the_local_fish_clears_it_and_forgets_it_in_the_lists()
    {
        using var w = new FishWorld();
        var fish = w.Fish();
        w.Step();
        EngineObject.Destroy(fish.gameObject);
        w.Step();
        // These are reached through the types and not through the fish, so an entry left behind
        // would outlast the destroyed object and be found by later code.
        Assert.Null(PlayerControl.localInstance);
        Assert.Empty(PlayerControl.playerList);
        Assert.Empty(CharacterBase.characterList);
    }

    [Fact]
    public void Trail_widens_while_boosting_and_shifts_with_a_wrapped_fish()
    {
        using var w = new FishWorld();
        var fish = w.Fish();
        w.Step();
        var trail = fish.LineEffect!;
        var line = trail.lines[0];
        Assert.Equal(0.015f, line.startWidth, 4);
        trail.LineEffctOn();
        Assert.Equal(0.06f, line.startWidth, 4);
        Assert.Equal(0.3f, line.endColor.a, 3);
        trail.LineEffctOff();
        Assert.Equal(0f, line.endWidth, 4);
        line.AddPosition(new Vector3(1, 2, 0));
        var before = Enumerable.Range(0, line.positionCount).Select(line.GetPosition).ToArray();
        // 200 is the width of a world running from -100 to 100. Moving the stored points along
        // with a wrapped fish keeps the trail from stretching right across the map.
        trail.LineShift(new Vector3(-200, 0, 0));
        var after = Enumerable.Range(0, line.positionCount).Select(line.GetPosition).ToArray();
        Assert.Equal(before.Select(p => p + new Vector3(-200, 0, 0)), after);
    }
}
