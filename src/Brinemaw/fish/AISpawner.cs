using Brinemaw.Engine;

namespace Brinemaw.Fish;

/// <summary>
/// The room's computer-fish spawner. Only the entry the match manager calls exists so far; until the
/// computer fish are built no spawner object is created, so <see cref="instance"/> stays empty.
/// </summary>
public sealed class AISpawner : Component
{
    private static readonly WorldLocal<AISpawner?> _instance = new();
    public static AISpawner? instance { get => _instance.Value; private set => _instance.Value = value; }

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    /// <summary>Spawns <paramref name="n"/> computer fish (master client only).</summary>
    public void SpawnAI(int n) { }
}
