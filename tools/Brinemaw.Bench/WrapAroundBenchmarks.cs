using System.Numerics;
using BenchmarkDotNet.Attributes;
using Brinemaw.Engine;
using Brinemaw.Match;

namespace Brinemaw.Bench;

/// <summary>
/// The arena's wrap-around check on a full arena of sixteen fish, every frame: a frame where no fish
/// is near an edge against one where every fish crosses the seam. The first is the steady cost (four
/// cached numbers per fish); the second adds the moves and their hooks.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 12)]
public class WrapAroundBenchmarks
{
    public const int Fish = 16;
    private World _world = null!;
    private readonly List<Transform> _fish = new();

    [GlobalSetup]
    public void Setup()
    {
        _world = new World(new WorldOptions { Name = "wrap-bench", LogToConsole = false });
        using var _ = _world.Enter();
        var maps = _world.CreateObject("Sea");
        maps.tag = CircleArea.MapsTag;
        maps.AddComponent<MeshRenderer>().mesh = Mesh.Quad(ArenaLayout.Width, 190);
        _world.CreateObject("Match").AddComponent<MultiplayerGameManager>();
        for (int i = 0; i < Fish; i++)
        {
            var go = _world.CreateObject("Fish" + i);
            go.transform.position = new Vector3(-80 + i * 10, 0, 5);
            go.AddComponent<CircleAI>();
            _fish.Add(go.transform);
        }
        _world.RunFrame(1f / 60f);
    }

    [Benchmark(Baseline = true, Description = "frame, no fish at an edge")]
    public void Steady()
    {
        using var _ = _world.Enter();
        _world.RunFrame(0);
    }

    [Benchmark(Description = "frame, every fish across the seam")]
    public void EveryoneWraps()
    {
        using var _ = _world.Enter();
        foreach (var t in _fish) t.position = new Vector3(100.5f, t.position.Y, t.position.Z);
        _world.RunFrame(0);
    }
}
