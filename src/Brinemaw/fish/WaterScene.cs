/*
 * Drives the sea's scenery and water effects through engine callbacks, each component working on
 * its own object. A body crossing a collider tagged WaterSurface makes SplashFX spawn a splash
 * template and hand it to Big_Splash or Small_Splash, whose routine shows it and then destroys it.
 * BubbleControl seeks the same tag for its particles, while CustomListener tests the water layer
 * to steer two mixer filters. The passage pushes bodies or hands a player fish over, and the
 * remaining components move a creature, the sky and camera-facing objects frame by frame.
 */
using System.Collections;
using System.Numerics;
using Brinemaw.Engine;
using Brinemaw.Engine.Physics;
using Brinemaw.Match;

namespace Brinemaw.Fish;

/// <summary>Splashes where a fish crosses the surface line fast enough; bigger fish splash lower.</summary>
public sealed class SplashFX : Component
{
    public string smallSplash = "";
    public string largeSplash = "";
    public Rigidbody2D? _rigid;
    public CharacterBase? character;

    public const float MinSpeed = 3f;
    public const float LargeMomentum = 10f;

    protected override void Start()
    {
        _rigid = GetComponent<Rigidbody2D>();
        character = GetComponent<CharacterBase>();
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        // The speed test uses the whole velocity, while the size test below uses only the vertical
        // part. A long shallow skim therefore still splashes, but as a small one.
        if (_rigid is null || !other.CompareTag("WaterSurface") || _rigid.velocity.Length() <= MinSpeed) return;
        // Mass 4 falling at 3 gives 12 and a large splash; mass 2 at the same speed gives 6 and a
        // small one.
        bool large = MathF.Abs(_rigid.velocity.Y * _rigid.mass) > LargeMomentum;
        string template = large ? largeSplash : smallSplash;
        if (string.IsNullOrEmpty(template) || !world.Templates.Contains(template)) return;
        var fx = Instantiate(template, transform.position, Quaternion.Identity);
        // The splash takes the fish's scale, so it grows with the fish that made it.
        fx.transform.localScale = transform.localScale;
        // the art's splash brings the picture and sound; the show-and-remove timing is the splash's own
        if (large && fx.GetComponent<Big_Splash>() is null) fx.AddComponent<Big_Splash>().BigSplash = fx.transform.Find("BigSplash")?.gameObject;
        // A template that already carries its timing component keeps it. Otherwise one is added
        // here, since that component's routine is what removes the splash again.
        if (!large && fx.GetComponent<Small_Splash>() is null) fx.AddComponent<Small_Splash>().SmallSplash = fx.transform.Find("SmallSplash")?.gameObject;
        float s = transform.localScale.X;
        // Pitch falls with the square root of scale: a large splash plays at 1 for scale 5 and at
        // 0.5 for scale 20. The check on s keeps zero and negative scales out of the division and
        // the root.
        if (fx.GetComponentInChildren<AudioSource>(true) is { } audio && s > 0)
            audio.pitch = MathF.Sqrt((large ? 5f : 1f) / s);
    }
}

/// <summary>A big splash: shows for 3.5 seconds, then goes.</summary>
public sealed class Big_Splash : Component
{
    public GameObject? BigSplash;
    public float splashFlag;

    protected override void Start() => StartRoutine(TriggerSplash());

    private IEnumerator TriggerSplash()
    {
        // The flag is 1 exactly while the routine is showing the splash, and returns to 0 just
        // before the object is destroyed.
        splashFlag = 1;
        BigSplash?.SetActive(true);
        yield return new WaitSeconds(3.5f);
        BigSplash?.SetActive(false);
        splashFlag = 0;
        Destroy(gameObject);
    }
}

/// <summary>A small splash: shows for 2.1 seconds, then goes.</summary>
public sealed class Small_Splash : Component
{
    public GameObject? SmallSplash;
    public float splashFlag;

    protected override void Start() => StartRoutine(TriggerSplash());

    private IEnumerator TriggerSplash()
    {
        splashFlag = 1;
        SmallSplash?.SetActive(true);
        yield return new WaitSeconds(2.1f);
        SmallSplash?.SetActive(false);
        splashFlag = 0;
        Destroy(gameObject);
    }
}

/// <summary>Rising bubbles that burst at the surface and never rise above height 100.</summary>
public sealed class BubbleControl : Component
{
    public ParticleSystem? ps;
    public Particle[] particles = [];
    public bool hasStarted;

    public const float Ceiling = 100f;

    protected override void Awake() => ps ??= GetComponent<ParticleSystem>();

    protected override void LateUpdate()
    {
        if (ps is null || world.drawsNothing) return;
        // Retried each frame until a surface collider turns up, because the water may appear after
        // the bubbles do; hasStarted then ends the search.
        if (!hasStarted && MultiplayerGameManager.instance is not null)
        {
            var surface = GameObject.FindWithTag("WaterSurface")?.GetComponent<Collider2D>();
            if (surface is not null)
            {
                ps.SetTriggerCollider(0, surface);
                Debug.Log("Water Collider: " + surface.gameObject.name);
                hasStarted = true;
            }
        }
        // The buffer is replaced only when the system's maximum outgrows it, which avoids an
        // allocation per frame.
        if (particles.Length < ps.maxParticles) particles = new Particle[ps.maxParticles];
        int n = ps.GetParticles(particles);
        // Only the first n entries are live. Ending a lifetime here changes just the copy, so
        // SetParticles must write the buffer back.
        for (int i = 0; i < n; i++)
            if (particles[i].position.Y > Ceiling) particles[i].remainingLifetime = 0;
        ps.SetParticles(particles, n);
    }
}

/// <summary>Muffles the game's sound while the listener is under water.</summary>
public sealed class CustomListener : Component
{
    public AudioMixer? mixer;
    public bool isUnderwater;
    public float underWaterFreq = 1100;
    public float overWaterFreq = 22000;

    /// <summary>
    /// Both filters start at their above-water values, so a listener that begins in air hears no
    /// sweep.
    /// </summary>
    private float _water = 22000, _air = 4400;

    protected override void FixedUpdate()
    {
        // the filters only shape what is heard
        if (world.drawsNothing) return;
        var p = transform.position;
        isUnderwater = Physics2D.OverlapPoint(new Vector2(p.X, p.Y), LayerMask.GetMask(WaterCollider.WaterLayer)) is not null;
        // Each step closes a fixed share of the gap, so the sound glides. With a step of 0.02 the
        // share is 0.2, and diving takes the water filter from 22000 to 17820 in the first step.
        float k = Time.fixedDeltaTime * 10f;
        _water += ((isUnderwater ? underWaterFreq : overWaterFreq) - _water) * k;
        _air += ((isUnderwater ? 10f : 4400f) - _air) * k;
        mixer?.SetFloat("WaterFilter", _water);
        mixer?.SetFloat("AirFilter", _air);
    }
}

/// <summary>A passage: an inlet draws a player fish to its centre and out at the far end; an outlet pushes harder the longer something stays.</summary>
public sealed class Ana_script : Component
{
    public enum PassageType { isIn = 0, isOut = 1 }

    public Transform? Center;
    public Transform? OutPoint;
    public PassageType type;
    public Vector2 center;
    public float power;

    protected override void Start()
    {
        // Without a Center the push starts from whatever point the center field already holds.
        if (Center is not null) center = Center.position.XY();
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (type != PassageType.isIn || Center is null || OutPoint is null) return;
        // Colliders that have no PlayerControl above them pass through without effect.
        other.GetComponentInParent<PlayerControl>()?.Transfer(Center, OutPoint);
    }

    protected override void OnTriggerStay2D(Collider2D other)
    {
        if (type != PassageType.isOut) return;
        // Power builds with each stay call and returns to zero on exit, which is what makes the
        // push grow over time.
        power += 0.3f;
        var rb = other.attachedRigidbody;
        if (rb is null) return;
        var delta = other.transform.position.XY() - center;
        float dist = delta.Length();
        // At the exact centre there is no direction to push in, and the division below would be by
        // zero.
        if (dist <= 0) return;
        // Multiplying by mass makes light and heavy bodies accelerate alike. Power 3 at distance 2
        // gives 3 / 2 * 10 = 15 per unit of mass.
        rb.AddForce(Mathf.Normalized(delta) * (power / dist) * rb.mass * 10f);
    }

    protected override void OnTriggerExit2D(Collider2D other) => power = 0;
}

#pragma warning disable CS8981 // the scenery's own name
/// <summary>A background creature that drifts sideways and comes round again.</summary>
public sealed class jingyu : Component
{
    public Vector3 pos;
    public float speed = -1;

    protected override void Start() => pos = transform.position;

    protected override void FixedUpdate()
    {
        pos.X += Time.fixedDeltaTime * speed;
        if (pos.X < -100) pos.X = 100;
        // Only X comes from the stored position; Y and Z are read live, so other movement on those
        // axes is kept.
        transform.position = new Vector3(pos.X, transform.position.Y, transform.position.Z);
    }
}

#pragma warning restore CS8981

/// <summary>Turns the sky with the camera's sideways position.</summary>
public sealed class SkyBoxControl : Component
{
    public Material? sky;
    public float rotation;

    protected override void Start()
    {
        // The rotation is written to a separate material built from the assigned one, not to the
        // assigned one itself.
        if (sky is not null) sky = new Material(sky);
    }

    protected override void LateUpdate()
    {
        if (Camera.main is not { } cam) return;
        // A full turn takes 200 units of camera travel. The remainder keeps its sign, so X = -50
        // gives -90, which the next step turns into 270.
        rotation = (cam.transform.position.X / 100f * 180f) % 360f;
        if (rotation < 0) rotation += 360f;
        sky?.SetFloat("_Rotation", rotation);
    }
}

/// <summary>Keeps facing the camera.</summary>
public sealed class Billboard : Component
{
    public Camera? _camera;

    protected override void Start() => _camera ??= Camera.main;

    protected override void Update()
    {
        if (_camera is not null) transform.LookAt(_camera.transform.position);
    }
}
