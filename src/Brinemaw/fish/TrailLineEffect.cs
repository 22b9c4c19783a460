using System.Numerics;
using Brinemaw.Engine;

namespace Brinemaw.Fish;

/// <summary>The boost trail on the fish's "LineEffct" child: thin at rest, wide while boosting.</summary>
public sealed class TrailLineEffect : Component
{
    public TrailRenderer[] lines = [];
    private bool _boosting;
    private readonly Vector3[] _points = new Vector3[100];

    protected override void Awake()
    {
        if (lines.Length == 0) lines = GetComponentsInChildren<TrailRenderer>(true);
    }

    protected override void Start() => Apply(false);

    public void LineEffctOn() { if (!_boosting) Apply(true); }

    public void LineEffctOff() { if (_boosting) Apply(false); }

    private void Apply(bool boosting)
    {
        _boosting = boosting;
        foreach (var l in lines)
        {
            if (l is null) continue;
            l.startWidth = boosting ? 0.06f : 0.015f;
            l.endWidth = boosting ? 0.01f : 0f;
            l.startColor = new Color(1, 1, 1, boosting ? 1f : 0.8f);
            l.endColor = new Color(1, 1, 1, boosting ? 0.3f : 0.1f);
        }
    }

    /// <summary>Moves every trail point by <paramref name="delta"/> so the trail follows a wrapped fish.</summary>
    public void LineShift(Vector3 delta)
    {
        foreach (var l in lines)
        {
            if (l is null) continue;
            int n = l.GetPositions(_points);
            for (int i = 0; i < n; i++) _points[i] += delta;
            l.SetPositions(_points.AsSpan(0, n));
        }
    }
}
