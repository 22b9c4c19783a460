using System.Numerics;
using Brinemaw.Engine;
using Brinemaw.Engine.Physics;

namespace Brinemaw.Match;

/// <summary>
/// The arena's joined edges: a mover reads the extent of the background tagged "maps" once and
/// carries its fish across the seam from one edge to the other.
/// </summary>
public abstract class CircleArea : Component
{
    public const string MapsTag = "maps";

    public float m_xmin, m_xmax, m_zmin, m_zmax, m_xwidth, m_zwidth;
    public bool hasInitialised;
    private bool _missingLogged;

    public virtual float Xmin => m_xmin;
    public virtual float Xmax => m_xmax;
    public virtual float Zmin => m_zmin;
    public virtual float Zmax => m_zmax;
    public virtual float Xwidth => m_xwidth;
    public virtual float Zwidth => m_zwidth;

    protected override void Awake()
    {
        if (MultiplayerGameManager.instance is not null) SetMargins();
    }

    /// <summary>Reads the arena's extent from the background object's mesh, position and world scale.</summary>
    public void SetMargins()
    {
        var maps = GameObject.FindWithTag(MapsTag);
        var mesh = maps?.GetComponent<MeshRenderer>()?.mesh;
        if (maps is null || mesh is null || mesh.vertexCount == 0)
        {
            // A fish made while its scene is still loading cannot see the background yet: it asks again next frame.
            if (!_missingLogged) Debug.LogWarning("No arena background tagged \"maps\" with a mesh yet: the arena edges do not wrap.");
            _missingLogged = true;
            return;
        }
        hasInitialised = true;
        // the mesh's extent as it stands in the world: its width, and its height whichever of its axes is turned upright
        var size = WorldSize(mesh, maps.transform);
        var p = maps.transform.position;
        m_xwidth = size.X;
        m_xmin = p.X - m_xwidth / 2;
        m_xmax = p.X + m_xwidth / 2;
        m_zwidth = size.Y;
        m_zmin = p.Y - m_zwidth / 2;
        m_zmax = p.Y + m_zwidth / 2;
        Debug.Log("Camera margins have been set. Width: " + m_xwidth + ", Height: " + m_zwidth);
        // other clients see a wrap as a jump across the arena, not a dash through it
        if (GetComponent<Platform.NetworkView>() is { } view) view.SnapDistance = m_xwidth / 2;
    }

    /// <summary>The size of the box round the mesh's vertices placed in the world.</summary>
    public static Vector3 WorldSize(Mesh mesh, Transform at)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var v in mesh.vertices)
        {
            var w = at.TransformPoint(v);
            min = Vector3.Min(min, w);
            max = Vector3.Max(max, w);
        }
        return max - min;
    }

    protected override void Update() => WrapAround();

    /// <summary>Reads the margins once the match manager exists, then wraps the horizontal position.</summary>
    protected void WrapAround()
    {
        if (!hasInitialised)
        {
            if (MultiplayerGameManager.instance is null) return;
            SetMargins();
            if (!hasInitialised) return;
        }
        var original = transform.position;
        float x = original.X;
        if (x > Xmax)
        {
            x -= Xwidth;
            transform.position = new Vector3(x, original.Y, original.Z);
            OnChange(original, transform.position);
        }
        if (x < Xmin)
        {
            x += Xwidth;
            transform.position = new Vector3(x, original.Y, original.Z);
            OnChange(original, transform.position);
        }
    }

    /// <summary>Runs after each wrap with the positions before and after.</summary>
    public virtual void OnChange(Vector3 originalPosition, Vector3 newPosition) { }

    /// <summary>One physics step of propulsion: the settled speed under drag is about 10 × speed × step, whatever the body's mass and drag.</summary>
    protected static void Propel(Rigidbody2D? body, Vector3 dir, float speed)
    {
        if (body is null) return;
        var force = dir * speed * Time.deltaTime * body.drag * (body.mass * 10);
        body.AddForce(new Vector2(force.X, force.Y), ForceMode2D.Force);
    }
}
