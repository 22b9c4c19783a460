using Brinemaw.Engine;
using Brinemaw.Engine.Physics;

namespace Brinemaw.Match;

/// <summary>Rising bubbles that burst at the surface: once the match exists they know the surface line, and no bubble lives above it.</summary>
public sealed class BubbleControl : Component
{
    public ParticleSystem? ps;
    public bool hasStarted;
    /// <summary>Bubbles above this height end at once.</summary>
    public float ceiling = ArenaLayout.SurfaceY;

    private Particle[] particles = [];

    protected override void Awake() => ps ??= GetComponent<ParticleSystem>();

    protected override void LateUpdate()
    {
        if (ps is null) return;
        if (!hasStarted && MultiplayerGameManager.instance is not null)
        {
            var surface = GameObject.FindWithTag(WaterSurface.Tag)?.GetComponent<Collider2D>();
            if (surface is not null)
            {
                ps.SetTriggerCollider(0, surface);
                Debug.Log("Water Collider: " + surface.gameObject.name);
                hasStarted = true;
            }
        }
        if (particles.Length < ps.maxParticles) particles = new Particle[ps.maxParticles];
        int n = ps.GetParticles(particles);
        bool changed = false;
        for (int i = 0; i < n; i++)
        {
            if (particles[i].position.Y > ceiling && particles[i].remainingLifetime > 0)
            {
                particles[i].remainingLifetime = 0;
                changed = true;
            }
        }
        if (changed) ps.SetParticles(particles, n);
    }
}
