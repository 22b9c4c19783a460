using Brinemaw.Platform;

namespace Brinemaw.Match;

/// <summary>
/// A food item. Only what bites read is here yet; its own hit handling, fragments and spawning come
/// with the food rules, so <see cref="Damage"/> does nothing for now.
/// </summary>
public sealed class Item_Food : NetworkBehaviour
{
    public enum FoodType { grass = 0, meat = 1 }

    public FoodType foodType;
    public int hp = 100;
    public int dna = 100;
    public int foodValue = 1;

    public FoodType _GetType => foodType;
    public int getHp => hp;
    public int GetDNA => dna;
    public int GetFoodValue => foodValue;

    [RemoteCall]
    public void Damage(int damage) { }
}
