using Brinemaw.Engine;
using Brinemaw.Engine.Physics;

namespace Brinemaw.Match;

/// <summary>The sea's surface line (a trigger tagged "WaterSurface"); the first one of a scene is the one.</summary>
public sealed class WaterSurface : Component
{
    public const string Tag = "WaterSurface";

    private static readonly WorldLocal<WaterSurface?> _instance = new();
    public static WaterSurface? instance { get => _instance.Value; private set => _instance.Value = value; }

    public Collider2D? waterSurface;

    protected override void Start()
    {
        if (instance is not null && instance != this && instance)
        {
            Destroy(gameObject);
            return;
        }
        instance = this;
        waterSurface = GetComponent<Collider2D>();
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }
}
