using System.Globalization;
using System.Numerics;
using Brinemaw.Engine;

namespace Brinemaw.Hud;

/// <summary>What the in-match interface computes from a fish, as small pure functions.</summary>
public static class HudRules
{
    /// <summary>The health fraction below which the danger pulse runs.</summary>
    public const float DangerLevel = 0.25f;

    public static readonly Color HealthGreen = new(0.27f, 1f, 0f);
    public static readonly Color HealthRed = new(1f, 0.16f, 0.12f);

    /// <summary>
    /// Progress within the current doubling step of the DNA cap: the first 100 fill against the cap, every later
    /// step fills from half the cap up to the cap.
    /// </summary>
    public static float DnaFill(int dna, int cap)
    {
        if (cap <= 0) return 0;
        if (dna <= 100) return (float)dna / cap;
        int half = cap / 2;
        return half <= 0 ? 1 : (float)(dna - half) / half;
    }

    /// <summary>The danger pulse after a health change: null where the state stays as it is (exactly a quarter, or no crossing).</summary>
    public static bool? DangerAfter(float fill, bool running)
    {
        if (fill < DangerLevel && !running) return true;
        if (fill > DangerLevel && running) return false;
        return null;
    }

    /// <summary>
    /// A float as the classic default formatting wrote it: seven significant digits, so 3 × 0.1 × 100 reads "30",
    /// not the round-trip "30.000002".
    /// </summary>
    public static string Plain(float v) => v.ToString("G7", CultureInfo.InvariantCulture);

    /// <summary>The food gauge's text: the whole percentage, readable at a glance while swimming ("65%", not "65.29411%").</summary>
    public static string FoodText(float percentFood) => (percentFood * 100f).ToString("0", CultureInfo.InvariantCulture) + "%";

    /// <summary>The weight marks along the DNA bar for a DNA cap, first mark first.</summary>
    public static string[] WeightMarks(int cap, int count)
    {
        var labels = new string[count];
        float b = cap;
        float c = cap < 100000 ? 2 * b : 100000;
        bool d = c >= 1000 && c < 10000;
        for (int i = 1; i <= count; i++)
        {
            float e = cap <= 100 ? i * 0.1f * b : 0.5f * b + 0.5f * b * ((i - 1) * 0.1f);
            string label;
            if (e > 1000 && e < 10000) label = string.Format(CultureInfo.InvariantCulture, "{0:0.00}Kg", e / 1000);
            else if (e > 10000) label = string.Format(CultureInfo.InvariantCulture, "{0:0.0}Kg", e / 1000);
            else label = Plain(e) + "g";
            if (i == count)
            {
                label = Plain(c) + "g";
                if (d) label = string.Format(CultureInfo.InvariantCulture, "{0:0.00}Kg", c / 1000);
                else if (c >= 10000) label = string.Format(CultureInfo.InvariantCulture, "{0:0.0}Kg", c / 1000);
                if (c == 100000) label = "Max";
            }
            labels[i - 1] = label;
        }
        return labels;
    }

    /// <summary>Kills by the victim's diet: (vegan, meat).</summary>
    public static (int vegan, int meat) KillsByDiet(IEnumerable<Fish.CharacterBase.KillInfo> kills)
    {
        int v = 0, m = 0;
        foreach (var k in kills)
        {
            if (k.fishType == Fish.CharacterBase.FishType.meat) m++;
            else v++;
        }
        return (v, m);
    }

    /// <summary>
    /// Where a wrapped thing over a fish is drawn: a fish more than half an arena to the right of the camera is
    /// seen one arena to the left, where the second camera shows it; the mirror case is shifted the other way.
    /// </summary>
    public static Vector3 WrappedPoint(Vector3 fish, float cameraX, float wrapWidth = 200f)
    {
        float half = wrapWidth / 2;
        if (fish.X - cameraX > half) fish.X -= wrapWidth;
        else if (cameraX - fish.X > half) fish.X += wrapWidth;
        return fish;
    }

    /// <summary>Height of a tag above a fish's screen point, in interface units.</summary>
    public static float TagHeight(float bodyScale, bool isFish) => isFish ? 5 * bodyScale + 50 : 55;

    // ------------------------------------------------------------------ kills bonus and coins

    /// <summary>The kill bonus line: kills in four level bands, each band's label in green and small.</summary>
    public static string KillsBonusText(int[] art, int[] ai)
    {
        int Band(int from, int to)
        {
            int n = 0;
            for (int l = from; l <= to; l++) n += art[l - 1] + ai[l - 1];
            return n;
        }
        const string open = "<color=#127B08><size=12>", close = "</size></color> ";
        return open + "[1~3]" + close + Band(1, 3) + ", " + open + "[4~6]" + close + Band(4, 6) + ", "
               + open + "[7~9]" + close + Band(7, 9) + ", " + open + "[10]" + close + Band(10, 10);
    }

    public static string PercentText(float percent) => Plain(percent) + "%";

    /// <summary>Money as gold, silver and copper coins, and which of the coins show.</summary>
    public static (int gold, int silver, int copper, bool showGold, bool showSilver) SplitCoins(int money) =>
        (money / 10000, money % 10000 / 100, money % 100, money > 9999, money % 10000 >= 100);

    // ------------------------------------------------------------------ results counting

    /// <summary>The score count's eased value at progress t (0..1): ease-out by the cosine.</summary>
    public static int EasedCount(int from, int to, float t)
    {
        t = Math.Clamp(t, 0, 1);
        return (int)Mathf.Lerp(from, to, 1 - MathF.Cos(t * MathF.PI / 2));
    }

    /// <summary>A linear count at progress t (0..1).</summary>
    public static int LinearCount(int to, float t) => (int)Mathf.Lerp(0, to, Math.Clamp(t, 0, 1));

    // ------------------------------------------------------------------ emote cursor

    /// <summary>One wrap step of a cursor index into a list of <paramref name="count"/> items.</summary>
    public static int Wrap(int n, int count)
    {
        if (count <= 0) return 0;
        if (n >= count) n -= count;
        if (n < 0) n += count;
        return n;
    }

    /// <summary>The cursor one row up: wraps to the same column of the last row.</summary>
    public static int PageUp(int selection, int count, int columns)
    {
        int n = Wrap(selection - columns, count);
        if (n < selection) return n;
        int a = selection % columns + columns * (count / columns);
        if (a >= count) a -= columns;
        return Wrap(a, count);
    }

    /// <summary>The cursor one row down: wraps to the same column of the first row.</summary>
    public static int PageDown(int selection, int count, int columns)
    {
        int n = Wrap(selection + columns, count);
        return n > selection ? n : Wrap(selection % columns, count);
    }

    /// <summary>Vertical scroll position (1 is the top) that keeps the cursor in view.</summary>
    public static float ScrollTarget(int selection, int count)
    {
        if (count <= 6) return 1;
        float a = Math.Clamp((selection - 3f) / (count - 6f), 0, 1);
        return 1 - a;
    }

    /// <summary>Rows of an emote grid of <paramref name="count"/> items.</summary>
    public static int Rows(int count, int columns) => (count + columns - 1) / columns;

    // ------------------------------------------------------------------ scoreboard

    /// <summary>A scoreboard row: the name in cyan, two blanks, the score.</summary>
    public static string ScoreRow(string name, int score) => "<color=#00ffff>" + name + "</color>  " + score.ToString(CultureInfo.InvariantCulture);

    /// <summary>The crown of a place (0 first) among <paramref name="fishCount"/> fish: 1 gold, 2 silver, 3 bronze, 0 none.</summary>
    public static int Crown(int place, int fishCount) => place switch
    {
        0 when fishCount >= 2 => 1,
        1 when fishCount >= 3 => 2,
        2 when fishCount >= 4 => 3,
        _ => 0,
    };

    // ------------------------------------------------------------------ touch

    /// <summary>The knob's offset: clamped to the base's reach.</summary>
    public static Vector2 KnobOffset(Vector2 local, float reach = 60)
    {
        float len = local.Length();
        return len > reach ? local / len * reach : local;
    }

    /// <summary>The steering direction of a knob offset: full direction for any offset, none when centred.</summary>
    public static Vector3 Steering(Vector2 knob) => knob == Vector2.Zero ? Vector3.Zero : Vector3.Normalize(new Vector3(knob, 0));

    /// <summary>Aim angle in degrees of a point local to the bite button.</summary>
    public static float AimAngle(Vector2 local) => MathF.Atan2(local.Y, local.X) * 57.29578f;
}
