using Brinemaw.Platform;

namespace Brinemaw.Fish;

/// <summary>
/// A dead fish's corpse. Only what bites read is here yet; its damage, burst and self-destruct come
/// with the death and respawn rules, so <see cref="Hurt"/> does nothing for now.
/// </summary>
public sealed class Fish_Corpse : NetworkBehaviour
{
    public int hp = 50;
    public int level = 1;
    public bool eatenFlag;

    public int getHp => hp;

    [RemoteCall]
    public void Hurt(int damage) { }
}
