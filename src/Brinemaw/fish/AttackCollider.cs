/*
 * Turns the open mouth's overlaps into damage and rewards. Animation events call ColliderOn and
 * ColliderOff, which switch the trigger; while it is on, physics keeps passing overlaps to
 * Resolve, which picks a branch by tag. DamageFlag ties them together: a landed hit sets it, later
 * overlaps stop on it, and ColliderOff clears it. Rewards go straight to parentFish, while damage
 * goes through the target's own methods or, for the bowl and fish in a room, a remote call.
 */
using System.Numerics;
using Brinemaw.Content;
using Brinemaw.Engine;
using Brinemaw.Engine.Physics;
using Brinemaw.Hud;
using Brinemaw.Match;
using Brinemaw.Menus;
using Brinemaw.Net;
using Brinemaw.Platform;

namespace Brinemaw.Fish;

/// <summary>
/// A fish's mouth: a trigger that the bite animation opens and closes. On the owner's client it decides
/// what a bite does to the bowl, food, corpses and other fish; one opening lands one hit at most.
/// </summary>
public sealed class AttackCollider : NetworkBehaviour
{
    /// <summary>
    /// Filled in Awake when unset. BiteCheck also reads it: a circle collider's radius, times the
    /// fish's scale, becomes the mouth radius used to judge reported bites.
    /// </summary>
    public Collider2D? DamageInterval;
    public CharacterBase? parentFish;
    public string hitEffect = "";
    public string swallowEffect = "";
    public bool DamageFlag;
    public AudioSource? crunchSound;
    public Vector3 scale;
    public Vector3 ColliderPos;
    public Vector3 ColliderRotation;

    /// <summary>How long bite effects stay.</summary>
    private const float EffectLife = 2f;

    protected override void Awake()
    {
        DamageInterval ??= GetComponent<Collider2D>();
        // The mouth starts shut, so nothing is bitten before the first ColliderOn.
        if (DamageInterval is not null) DamageInterval.enabled = false;
        // The rest pose, taken once. FlipY computes from it rather than from the current
        // transform, so repeated calls do not add up: a rest Y of 0.2 gives -0.2 however often
        // true is passed.
        scale = transform.localScale;
        ColliderPos = transform.localPosition;
        ColliderRotation = transform.localEulerAngles;
    }

    protected override void Start() => crunchSound = GetComponent<AudioSource>();

    /// <summary>The jaws open (animation event).</summary>
    public void ColliderOn()
    {
        if (DamageInterval is not null) DamageInterval.enabled = true;
        crunchSound?.Play();
    }

    /// <summary>The jaws close (animation event); the next opening may land a hit again.</summary>
    public void ColliderOff()
    {
        if (DamageInterval is not null) DamageInterval.enabled = false;
        DamageFlag = false;
    }

    /// <summary>Mirrors the mouth for a fish facing left.</summary>
    public void FlipY(bool flag)
    {
        if (flag)
        {
            transform.localScale = new Vector3(scale.X, -scale.Y, scale.Z);
            transform.localRotation = Mathf.Euler(ColliderRotation.X, ColliderRotation.Y, -ColliderRotation.Z);
            transform.localPosition = new Vector3(ColliderPos.X, -ColliderPos.Y, 0);
        }
        else
        {
            transform.localScale = scale;
            transform.localRotation = Mathf.Euler(ColliderRotation);
            transform.localPosition = new Vector3(ColliderPos.X, ColliderPos.Y, 0);
        }
    }

    /// <summary>
    /// A mouth without a network view counts as owned, so bites also resolve for a purely local
    /// fish.
    /// </summary>
    private bool OwnsMouth => networkView is not { } nv || nv.IsMine;

    protected override void OnTriggerStay2D(Collider2D other) => Resolve(other);

    /// <summary>Resolves a bite on whatever is inside the open mouth.</summary>
    public void Resolve(Collider2D other)
    {
        bool mine = OwnsMouth;
        if (mine && other.CompareTag("FishBowl") && !DamageFlag)
        {
            var match = MultiplayerGameManager.instance;
            if (match is not null)
            {
                if (match.networkView is { } mv && RoomNetwork.InRoom) mv.RPC(nameof(MultiplayerGameManager.DamageToFishBowl), RpcTarget.All, FishRules.BowlBiteDamage);
                else match.DamageToFishBowl(FishRules.BowlBiteDamage);
            }
            ShowHit(transform.position);
            DamageFlag = true;
        }

        // The bowl branch stands above this check because it needs neither a known start time nor
        // a parentFish; the other targets need both, since they pay rewards to the fish.
        if (MultiplayerGameManager.instance is not { IsTimeToStartKnown: true } || parentFish is null || !mine) return;
        int ap = parentFish.attackPower;

        if (other.CompareTag("item0") && other.GetComponentInParent<Item_Food>() is { } food)
        {
            // The two enums are matched by number, so their values must stay aligned (vegan 0,
            // meat 1). Food of the wrong kind leaves DamageFlag clear, and the same opening can
            // still hit something else.
            if ((int)food._GetType != (int)parentFish.fishType) return;
            if (DamageFlag) return;
            int amount;
            // Worked out before DNAPlus, which can raise the level, so the feed uses the level the
            // fish had when it bit.
            int feed = food.GetFoodValue * parentFish.getLevel;
            // Food with more health than half the attack power is bitten, the rest is swallowed.
            // With attack power 150 the limit is 75: food with 200 health pays 100 DNA and score
            // (the cap), while food with 60 pays its own GetDNA and 60 score.
            if (food.getHp > ap / 2)
            {
                parentFish.FoodPlus(feed, true);
                amount = Math.Min(ap, 100);
                parentFish.DNAPlus(amount, food.transform.position);
                parentFish.Score += amount;
                ShowHit(Midpoint(food.gameObject));
            }
            else
            {
                parentFish.FoodPlus(feed, true);
                parentFish.DNAPlus(food.GetDNA, food.transform.position);
                parentFish.Score += food.getHp;
                amount = food.getHp;
                ShowSwallow(food.gameObject);
            }
            // Ownership moves to the biting fish's owner before the damage is applied.
            TakeOver(food.networkView);
            food.Damage(amount);
            DamageFlag = true;
            return;
        }

        if (other.CompareTag("item1") && other.GetComponentInParent<Fish_Corpse>() is { } corpse)
        {
            if (DamageFlag || corpse.eatenFlag) return;
            ShowHit(Midpoint(corpse.gameObject));
            if (corpse.getHp > ap) parentFish.FoodPlus(corpse.level, false);
            else
            {
                // Set before Hurt, so further overlaps on this client return at the check above.
                corpse.eatenFlag = true;
                parentFish.FoodPlus(corpse.level, false);
            }
            TakeOver(corpse.networkView);
            // the fish that eats it up gets its DNA from the corpse, once no other fish was first
            corpse.Hurt(ap, parentFish);
            DamageFlag = true;
            return;
        }

        if (other.CompareTag("Player") && other.GetComponentInParent<CharacterBase>() is { } victim)
        {
            if (victim == parentFish || DamageFlag) return;
            ShowHit(Midpoint(victim.gameObject));
            // Credit is decided before Hurt runs, from the raw attack power and the health known
            // here; 30 against 30 counts as a kill. killFlag stops a second credit for the same
            // victim.
            if (ap >= victim.currHeal && !victim.killFlag)
            {
                parentFish.Score += victim.GetdieScore();
                victim.killFlag = true;
                parentFish.AddKillStat(new CharacterBase.KillInfo(victim.getLevel, victim is not PlayerControl, victim.fishType));
                KillsDisplay.instance?.KillsDisplayChange();
                if (parentFish.IsLocalPlayerFish) AchievementClient.OnGameStateChange(AchievementClient.k_EClientFishKills);
            }
            // Every client runs Hurt and flashes the victim, but only its owner subtracts health,
            // after defence.
            if (victim.networkView is { } vv && RoomNetwork.InRoom) vv.RPC(nameof(CharacterBase.Hurt), RpcTarget.All, ap);
            else victim.Hurt(ap);
            DamageFlag = true;
        }
    }

    private void TakeOver(NetworkView? target)
    {
        // Does nothing when the target has no view or this mouth has no known owner, as with local
        // objects.
        if (target is null || networkView?.Owner is not { } owner) return;
        target.TransferOwnership(owner);
    }

    private Vector3 Midpoint(GameObject other) => (transform.position + other.transform.position) * 0.5f;

    // the effects end themselves and are played again for the next bite
    private void ShowHit(Vector3 at) => EffectPool.Spawn(hitEffect, at, transform.rotation, EffectLife);

    private void ShowSwallow(GameObject other) => EffectPool.Spawn(swallowEffect, Midpoint(other), other.transform.rotation, EffectLife);

    public override void OnSerializeView(NetStream stream)
    {
        // Reading must take exactly what writing sends, one bool, or the stream falls out of step.
        if (stream.IsWriting) stream.SendNext(DamageFlag);
        else DamageFlag = stream.ReceiveNext<bool>();
    }
}
