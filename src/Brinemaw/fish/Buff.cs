using Brinemaw.Engine;

namespace Brinemaw.Fish;

public enum BuffType { SuperSpeed = 0, HardScale = 1, SteelFangs = 2, UnlimitedEnergy = 3, Regeneration = 4, SuperAgility = 5 }

/// <summary>A buff on a child object of a fish; it lasts <see cref="duration"/> seconds (0: until removed).</summary>
public sealed class Buff : Component
{
    public BuffType buffType;
    public float duration = 30;
    public CharacterBase? cb;

    protected override void Start()
    {
        cb = GetComponentInParent<CharacterBase>();
        cb?.AddBuff(this);
        if (duration != 0) Destroy(gameObject, duration);
    }

    protected override void OnDestroy() => cb?.RemoveBuff(this);
}
