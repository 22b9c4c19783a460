using System.Numerics;

namespace Brinemaw.Engine;

/// <summary>
/// Records where its object has been and draws a ribbon through those points: start width and colour at
/// the object, end width and colour at the oldest point. Points older than <see cref="time"/> fade out.
/// Points can be read and written back, so a mover that teleports its object can carry the trail along.
/// </summary>
public class TrailRenderer : Renderer
{
    public float time = 1f;
    public float minVertexDistance = 0.05f;
    public float startWidth = 0.1f;
    public float endWidth = 0f;
    public float widthMultiplier = 1f;
    public Color startColor = Color.white;
    public Color endColor = new(1, 1, 1, 0);
    public bool emitting = true;
    public bool autodestruct;

    List<Vector3> _points = new();
    List<float> _times = new();

    internal override void ResetCopiedState()
    {
        _points = new List<Vector3>();
        _times = new List<float>();
    }

    public int positionCount => _points.Count;
    public Vector3 GetPosition(int index) => _points[index];
    public void SetPosition(int index, Vector3 position) => _points[index] = position;

    /// <summary>Copies up to buffer.Length points, oldest first; returns how many.</summary>
    public int GetPositions(Span<Vector3> buffer)
    {
        int n = Math.Min(buffer.Length, _points.Count);
        for (int i = 0; i < n; i++) buffer[i] = _points[i];
        return n;
    }

    /// <summary>Writes back the first positions.Length points (extra values are ignored).</summary>
    public void SetPositions(ReadOnlySpan<Vector3> positions)
    {
        int n = Math.Min(positions.Length, _points.Count);
        for (int i = 0; i < n; i++) _points[i] = positions[i];
    }

    /// <summary>Moves every recorded point by delta.</summary>
    public void Shift(Vector3 delta)
    {
        for (int i = 0; i < _points.Count; i++) _points[i] += delta;
    }

    public void AddPosition(Vector3 position)
    {
        _points.Add(position);
        _times.Add(Now);
    }

    public void Clear() { _points.Clear(); _times.Clear(); }

    float Now => (float)world.frameTime;

    /// <summary>Age in seconds of point i.</summary>
    public float AgeOf(int index) => Now - _times[index];

    protected internal override void LateUpdate()
    {
        float now = Now;
        int drop = 0;
        while (drop < _times.Count && now - _times[drop] > time) drop++;
        if (drop > 0) { _points.RemoveRange(0, drop); _times.RemoveRange(0, drop); }
        if (emitting)
        {
            var p = transform.position;
            if (_points.Count == 0 || Vector3.DistanceSquared(_points[^1], p) >= minVertexDistance * minVertexDistance)
                AddPosition(p);
        }
        if (autodestruct && !emitting && _points.Count == 0) Destroy(gameObject);
    }

    /// <summary>Width at a fraction along the trail, 0 at the object, 1 at the oldest point.</summary>
    public float WidthAt(float t) => (startWidth + (endWidth - startWidth) * Math.Clamp(t, 0, 1)) * widthMultiplier;
    public Color ColorAt(float t) => Color.Lerp(startColor, endColor, t);
}
