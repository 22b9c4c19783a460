using System.Collections;
using System.Numerics;
using Brinemaw.Engine;
using Brinemaw.Engine.Physics;
using Brinemaw.Match;

namespace Brinemaw.Fish;

public partial class CharacterBase
{
    /// <summary>The air clock: rises out of water once the match runs, falls twenty times as fast in water.</summary>
    protected void DehydrationStep(float dt)
    {
        var match = MultiplayerGameManager.instance;
        if (match is null) return;
        bool underwater = waterCollider is not null && waterCollider.UnderwaterFlag;
        if (underwater || !match.GameHasStarted || match.FishBowlHealth > 0)
        {
            isDryingOut = false;
            if (dehydrationTimer > 0) dehydrationTimer -= timeToDehydrate * dt;
            return;
        }
        if (dehydrationTimer < timeToDehydrate)
        {
            dehydrationTimer += dt;
        }
        else
        {
            dehydrationTimer = timeToDehydrate;
            // a dead fish has no health to lose: no air clock to start, every frame it lies out of water
            if (!isDryingOut && !Dead) StartRoutine(DryOut());
        }
    }

    private IEnumerator DryOut()
    {
        isDryingOut = true;
        while (isDryingOut && !Dead)
        {
            currHeal -= (int)(maxHeal * 0.05f);
            if (currHeal > 0)
            {
                yield return DryTick;
                continue;
            }
            currHeal = 0;
            if (!dieFlag)
            {
                CallAll(nameof(Die));
                dieFlag = true;
            }
            break;
        }
        isDryingOut = false;
    }

    private readonly ContactPoint2D[] _contacts = new ContactPoint2D[16];

    protected override void OnCollisionEnter2D(Collision2D collision)
    {
        if (bumpSound is null || collision.relativeVelocity.Length() <= 2f) return;
        // the fish's own source plays it: a shoal bumps all the time, an object per bump would be a lot
        if (audioSource is not null)
        {
            audioSource.PlayOneShot(bumpSound);
            return;
        }
        var go = world.CreateObject("Bump");
        go.AddComponent<AudioSource>().PlayOneShot(bumpSound);
        Destroy(go, bumpSound.length + 0.1f);
    }

    /// <summary>Springing off whatever the fish touches while it wants to jump.</summary>
    protected override void OnCollisionStay2D(Collision2D collision)
    {
        if (!jumpFlag || currEnergy < jumpEnergyCost || _rigid is null) return;
        bool underwater = waterCollider is not null && waterCollider.UnderwaterFlag;
        currEnergy -= underwater ? 5 : 10;
        int n = collision.GetContacts(_contacts);
        Vector2 sum = Vector2.Zero;
        for (int i = 0; i < n; i++) sum += _contacts[i].normal;
        var d = Mathf.Normalized(sum);
        d = Mathf.Normalized(d + Mathf.Normalized(transform.forward.XY()));
        float k = underwater ? 4 : 2;
        var other = collision.rigidbody is { } rb && rb != _rigid ? rb : _rigid;
        var baseForce = d * _rigid.mass * k;
        var reaction = d * other.mass * k;
        if (other != _rigid) baseForce = -baseForce;
        Debug.LogDebug($"Base Force: {baseForce}");
        Debug.LogDebug($"Reaction Force: {reaction}");
        other.AddForce(baseForce, ForceMode2D.Impulse);
        _rigid.AddForce(reaction, ForceMode2D.Impulse);
    }
}
