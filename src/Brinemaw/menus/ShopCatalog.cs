using Brinemaw.Engine;
using Brinemaw.Profile;

namespace Brinemaw.Menus;

/// <summary>The shop's scene data: fish prices, fish pictures and emote sprites, set on the manager when a menu first needs them.</summary>
public static class ShopCatalog
{
    /// <summary>Coins for each fish id; the four free fish cost nothing.</summary>
    public static readonly int[] FishPrices = [0, 0, 0, 0, 20000, 30000, 40000, 50000, 60000, 80000, 100000, 120000, 150000, 180000, 250000];

    /// <summary>The bars of the fish boxes (life, damage, bite speed, top speed, acceleration), 1 to 5 each, from the fish's tuning.</summary>
    public static (int life, int damage, int atkSpeed, int maxSpeed, int accelerate) Stats(int id)
    {
        var t = Content.FishCatalog.Get(id);
        static int Bar(float v, float lo, float hi) => Math.Clamp(1 + (int)MathF.Round((v - lo) / (hi - lo) * 4), 1, 5);
        return (Bar(t.baseHealthCapacity, 85, 150), Bar(t.baseDamage, 8, 17), Bar(1 / t.baseAttackingSpeed, 1 / 0.75f, 1 / 0.5f),
            Bar(t.baseMaxSpeed, 10.8f, 18.6f), Bar(t.baseSecondSpeed, 1.44f, 2.28f));
    }

    public static void EnsureOn(GameManager gm)
    {
        if (gm.FishPrices.Length < GameManager.FishCount) gm.FishPrices = FishPrices;
        if (gm.m_Fishlist.Count < GameManager.FishCount)
        {
            gm.FishSprites = Enumerable.Range(0, GameManager.FishCount).Select(i => (object)MenuArt.FishCard(i)).ToArray();
            gm.m_Fishlist = new Dictionary<int, object>();
            for (int i = 0; i < gm.FishSprites.Length; i++) gm.m_Fishlist[i] = gm.FishSprites[i];
        }
    }

    public static Sprite FishSprite(GameManager gm, int id) => gm.m_Fishlist.TryGetValue(id, out var o) && o is Sprite s ? s : MenuArt.FishCard(id);
}
