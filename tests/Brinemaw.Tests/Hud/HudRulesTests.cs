/*
 * Pins down the pure calculations behind the HUD: bar fills, labels, coin splitting, cursor
 * movement, joystick, tag placement and score counting. The tests pass plain values to HudRules
 * and compare the result, with no world, frames or shared state, so they can run in any order. The
 * rows sit mostly on borders, such as a full bar, an empty list end or an exact threshold, and a
 * changed comparison there shows up as one failing row.
 */
using System.Numerics;
using Brinemaw.Fish;
using Brinemaw.Hud;

namespace Brinemaw.Tests.Hud;

public class HudRulesTests
{
    /// <summary>
    /// From the second step on, the bar starts at half the cap: 150 of 200 gives (150 - 100) / (200
    /// - 100) = 0.5, and 101 gives 0.01. With a cap of 100 it starts at zero, so 80 gives 0.8. A
    /// cap of 0 must give 0 and not a division by zero.
    /// </summary>
    [Theory]
    [InlineData(80, 100, 0.8f)]
    [InlineData(100, 100, 1f)]
    [InlineData(150, 200, 0.5f)]
    [InlineData(101, 200, 0.01f)]
    [InlineData(400, 400, 1f)]
    [InlineData(0, 0, 0f)]
    public void The_DNA_bar_fills_within_the_current_doubling_step(int dna, int cap, float fill) =>
        Assert.Equal(fill, HudRules.DnaFill(dna, cap), 4);

    /// <summary>
    /// Null means "leave the pulse as it is". Exactly 0.25 changes nothing in either state, which
    /// keeps the pulse from flickering on the border.
    /// </summary>
    [Theory]
    [InlineData(0.24f, false, true)]
    [InlineData(0.24f, true, null)]
    [InlineData(0.25f, false, null)]
    [InlineData(0.25f, true, null)]
    [InlineData(0.26f, true, false)]
    [InlineData(0.9f, false, null)]
    public void The_danger_pulse_starts_below_a_quarter_and_ends_above_it(float fill, bool running, bool? after) =>
        Assert.Equal(after, HudRules.DangerAfter(fill, running));

    /// <summary>
    /// Rounds to the nearest whole percent, so 0.996 already reads 100%.
    /// </summary>
    [Theory]
    [InlineData(0.5f, "50%")]
    [InlineData(0.8f, "80%")]
    [InlineData(0.6529411f, "65%")]
    [InlineData(0.996f, "100%")]
    [InlineData(0f, "0%")]
    public void The_food_text_is_the_percentage(float food, string text) => Assert.Equal(text, HudRules.FoodText(food));

    /// <summary>
    /// Nine labels climb in equal steps and the tenth is twice the cap. At 400 they start at half
    /// the cap, 200, and rise by 20 to 360, then 800; at 100 they start at 10. A cap of 50000 ends
    /// in "Max" instead of a doubled weight, though 60000 shows 120.0Kg again.
    /// </summary>
    public static TheoryData<int, string[]> Marks => new()
    {
        { 100, ["10g", "20g", "30g", "40g", "50g", "60g", "70g", "80g", "90g", "200g"] },
        { 400, ["200g", "220g", "240g", "260g", "280g", "300g", "320g", "340g", "360g", "800g"] },
        { 3200, ["1.60Kg", "1.76Kg", "1.92Kg", "2.08Kg", "2.24Kg", "2.40Kg", "2.56Kg", "2.72Kg", "2.88Kg", "6.40Kg"] },
        { 50000, ["25.0Kg", "27.5Kg", "30.0Kg", "32.5Kg", "35.0Kg", "37.5Kg", "40.0Kg", "42.5Kg", "45.0Kg", "Max"] },
        { 60000, ["30.0Kg", "33.0Kg", "36.0Kg", "39.0Kg", "42.0Kg", "45.0Kg", "48.0Kg", "51.0Kg", "54.0Kg", "120.0Kg"] },
    };

    [Theory]
    [MemberData(nameof(Marks))]
    public void Weight_marks_read_in_grams_or_kilograms_and_the_last_shows_the_next_cap(int cap, string[] labels) =>
        Assert.Equal(labels, HudRules.WeightMarks(cap, 10));

    /// <summary>
    /// One gold is 100 silver and one silver 100 copper: 12345 = 1 * 10000 + 23 * 100 + 45. The
    /// silver flag follows the silver count alone, so 10000 shows gold but hides silver.
    /// </summary>
    [Theory]
    [InlineData(12345, 1, 23, 45, true, true)]
    [InlineData(99, 0, 0, 99, false, false)]
    [InlineData(10000, 1, 0, 0, true, false)]
    [InlineData(9999, 0, 99, 99, false, true)]
    [InlineData(0, 0, 0, 0, false, false)]
    public void Money_splits_into_gold_silver_and_copper(int money, int gold, int silver, int copper, bool showGold, bool showSilver) =>
        Assert.Equal((gold, silver, copper, showGold, showSilver), HudRules.SplitCoins(money));

    [Fact]
    public void The_kill_bonus_counts_both_kinds_of_kill_in_four_level_bands()
    {
        // The index is the level minus one, and both arrays add up per band: levels 1 to 3 give (1
        // + 0 + 2) + (0 + 3 + 0) = 6.
        int[] art = [1, 0, 2, 0, 0, 1, 0, 0, 0, 1], ai = [0, 3, 0, 1, 0, 0, 0, 0, 2, 0];
        const string g = "<color=#127B08><size=12>", e = "</size></color> ";
        Assert.Equal(g + "[1~3]" + e + "6, " + g + "[4~6]" + e + "2, " + g + "[7~9]" + e + "2, " + g + "[10]" + e + "1",
            HudRules.KillsBonusText(art, ai));
        // Takes a number already in percent, unlike FoodText, which takes a fraction.
        Assert.Equal("12.5%", HudRules.PercentText(12.5f));
    }

    /// <summary>
    /// Places count from 0. A crown needs at least one fish ranked behind: place 1 gets crown 2
    /// among three fish but none among two. Place 3 gets none even among twelve.
    /// </summary>
    [Theory]
    [InlineData(0, 2, 1)]
    [InlineData(1, 2, 0)]
    [InlineData(0, 1, 0)]
    [InlineData(1, 3, 2)]
    [InlineData(2, 3, 0)]
    [InlineData(2, 4, 3)]
    [InlineData(3, 12, 0)]
    public void Crowns_need_enough_fish_behind_them(int place, int fish, int crown) => Assert.Equal(crown, HudRules.Crown(place, fish));

    /// <summary>
    /// The last row holds only index 6. Up from 2 therefore lands on 5, as the third column ends
    /// there, and down from 4 returns to 1.
    /// </summary>
    [Theory]
    // 7 emotes in rows of 3
    [InlineData("up", 1, 4)]
    [InlineData("up", 4, 1)]
    [InlineData("up", 0, 6)]
    [InlineData("up", 2, 5)]
    [InlineData("down", 4, 1)]
    [InlineData("down", 3, 6)]
    [InlineData("down", 6, 0)]
    [InlineData("down", 0, 3)]
    [InlineData("left", 0, 6)]
    [InlineData("right", 6, 0)]
    public void The_emote_cursor_wraps_by_rows_and_columns(string move, int from, int to)
    {
        int got = move switch
        {
            "up" => HudRules.PageUp(from, 7, 3),
            "down" => HudRules.PageDown(from, 7, 3),
            "left" => HudRules.Wrap(from - 1, 7),
            _ => HudRules.Wrap(from + 1, 7),
        };
        Assert.Equal(to, got);
    }

    /// <summary>
    /// Position 1 is the start of the list and 0 its end. Six emotes leave nothing to scroll; with
    /// twelve, the position falls from 1 at selection 3 to 0 at selection 9.
    /// </summary>
    [Theory]
    [InlineData(0, 6, 1f)]
    [InlineData(5, 6, 1f)]
    [InlineData(3, 12, 1f)]
    [InlineData(9, 12, 0f)]
    [InlineData(6, 12, 0.5f)]
    public void The_emote_list_scrolls_to_a_valid_position(int selection, int count, float pos) =>
        Assert.Equal(pos, HudRules.ScrollTarget(selection, count), 4);

    /// <summary>
    /// The reach is 60: (300, 400) has length 500 and is shortened to (36, 48). Steering has length
    /// 1 however small the offset, except that a zero offset stays zero.
    /// </summary>
    [Theory]
    [InlineData(3, 4, 3, 4, 0.6f, 0.8f)]
    [InlineData(300, 400, 36, 48, 0.6f, 0.8f)]
    [InlineData(0.5f, 0, 0.5f, 0, 1, 0)]
    [InlineData(0, 0, 0, 0, 0, 0)]
    public void The_knob_is_held_within_reach_and_any_offset_steers_at_full_direction(float x, float y, float kx, float ky, float sx, float sy)
    {
        var knob = HudRules.KnobOffset(new Vector2(x, y));
        Assert.Equal(kx, knob.X, 3);
        Assert.Equal(ky, knob.Y, 3);
        var steer = HudRules.Steering(knob);
        Assert.Equal(sx, steer.X, 3);
        Assert.Equal(sy, steer.Y, 3);
    }

    /// <summary>
    /// Degrees run from the positive X axis towards positive Y; straight left must be 180, not
    /// -180.
    /// </summary>
    [Theory]
    [InlineData(0, 10, 90)]
    [InlineData(10, 0, 0)]
    [InlineData(-10, 0, 180)]
    public void Dragging_on_the_bite_button_aims(float x, float y, float degrees) =>
        Assert.Equal(degrees, HudRules.AimAngle(new Vector2(x, y)), 3);

    /// <summary>
    /// The world repeats every 200 units, and a point more than 100 from the camera moves by one
    /// period: 150 becomes -50. At exactly 100, as with -60 seen from 40, it stays.
    /// </summary>
    [Theory]
    [InlineData(150, 0, -50)]
    [InlineData(90, 0, 90)]
    [InlineData(-150, 0, 50)]
    [InlineData(-60, 40, -60)]
    public void Tags_over_a_fish_past_the_seam_are_drawn_where_the_second_camera_shows_it(float fishX, float camX, float drawnX) =>
        Assert.Equal(drawnX, HudRules.WrappedPoint(new Vector3(fishX, 3, 5), camX).X);

    /// <summary>
    /// Scale only counts for fish; anything else gets 55 even at scale 4.
    /// </summary>
    [Theory]
    [InlineData(4, true, 70)]
    [InlineData(1, true, 55)]
    [InlineData(4, false, 55)]
    public void Tags_float_higher_over_bigger_fish(float scale, bool isFish, float height) =>
        Assert.Equal(height, HudRules.TagHeight(scale, isFish));

    [Fact]
    public void Kills_are_counted_by_the_victims_diet()
    {
        var kills = new[] { new CharacterBase.KillInfo(1, true, CharacterBase.FishType.vegan), new(3, false, CharacterBase.FishType.meat), new(2, true, CharacterBase.FishType.vegan) };
        // The pair is (vegan, meat), and the mixed second argument shows that it does not affect
        // the count.
        Assert.Equal((2, 1), HudRules.KillsByDiet(kills));
    }

    /// <summary>
    /// At half time only 292 of 1000 show, which matches 1 - cos(45°) = 0.2929 cut to a whole
    /// number, so the count starts slowly and speeds up. Times past 1 stay at the final value.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(0.5f, 292)]
    [InlineData(1f, 1000)]
    [InlineData(2f, 1000)]
    public void The_score_counts_up_easing_out(float t, int shown) => Assert.Equal(shown, HudRules.EasedCount(0, 1000, t));
}
