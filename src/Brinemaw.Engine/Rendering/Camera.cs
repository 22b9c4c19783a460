using System.Numerics;

namespace Brinemaw.Engine;

public enum CameraClearFlags { SolidColor, Depth, Nothing }

/// <summary>
/// A perspective or orthographic view along the camera's forward axis (+z unrotated, y up).
/// Screen points are in pixels from the bottom-left of the target, z the distance in world units.
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    public bool orthographic;
    public float orthographicSize = 5f;
    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1000f;
    /// <summary>Cameras draw in increasing depth; a higher one draws over a lower one.</summary>
    public float depth;
    /// <summary>The viewport as fractions of the target (0..1).</summary>
    public Rect rect = new(0, 0, 1, 1);
    public int cullingMask = -1;
    public RenderTexture? targetTexture;
    public Color backgroundColor = new(0.19f, 0.3f, 0.47f, 1f);
    public CameraClearFlags clearFlags = CameraClearFlags.SolidColor;

    protected internal override void OnEnable() => RenderRegistry.Current.cameras.Add(this);
    protected internal override void OnDisable() => RenderRegistry.Current.cameras.Remove(this);

    /// <summary>The first enabled camera tagged "MainCamera".</summary>
    public static Camera? main
    {
        get
        {
            foreach (var c in RenderRegistry.Current.cameras)
                if (c.isActiveAndEnabled && c.CompareTag(MainCameraTag)) return c;
            return null;
        }
    }

    public static Camera[] allCameras => RenderRegistry.Current.cameras.Where(c => c.isActiveAndEnabled).ToArray();
    public static int allCamerasCount => RenderRegistry.Current.cameras.Count;

    /// <summary>Size of what the camera draws into: its texture or the screen.</summary>
    public Vector2 targetSize
    {
        get
        {
            if (targetTexture != null) return new(targetTexture.width, targetTexture.height);
            var s = Screen.Of(world);
            return new(s.width, s.height);
        }
    }

    public Rect pixelRect
    {
        get
        {
            var t = targetSize;
            return new Rect(rect.x * t.X, rect.y * t.Y, rect.width * t.X, rect.height * t.Y);
        }
    }

    public int pixelWidth => (int)pixelRect.width;
    public int pixelHeight => (int)pixelRect.height;
    public float aspect { get { var r = pixelRect; return r.height > 0 ? r.width / r.height : 1f; } }

    /// <summary>World to camera space: x right, y up, z forward.</summary>
    public Matrix4x4 worldToCameraMatrix
    {
        get
        {
            var t = transform;
            return Matrix4x4.CreateTranslation(-t.position) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(t.rotation));
        }
    }

    /// <summary>Camera space to clip space (row vectors, depth 0..1 between the clip planes).</summary>
    public Matrix4x4 projectionMatrix
    {
        get
        {
            float n = nearClipPlane, f = Math.Max(farClipPlane, nearClipPlane + 0.001f), a = aspect;
            var m = new Matrix4x4();
            if (orthographic)
            {
                float s = Math.Max(orthographicSize, 1e-4f);
                m.M11 = 1f / (s * a); m.M22 = 1f / s; m.M33 = 1f / (f - n); m.M43 = -n / (f - n); m.M44 = 1;
            }
            else
            {
                float g = 1f / MathF.Tan(fieldOfView * MathF.PI / 360f);
                m.M11 = g / a; m.M22 = g; m.M33 = f / (f - n); m.M34 = 1; m.M43 = -n * f / (f - n);
            }
            return m;
        }
    }

    public Matrix4x4 viewProjectionMatrix => worldToCameraMatrix * projectionMatrix;

    public Vector3 WorldToViewportPoint(Vector3 p)
    {
        var c = Vector3.Transform(p, worldToCameraMatrix);
        var clip = Vector4.Transform(new Vector4(c, 1), projectionMatrix);
        float w = orthographic ? 1 : (Math.Abs(clip.W) < 1e-6f ? 1e-6f : clip.W);
        return new Vector3((clip.X / w + 1) / 2, (clip.Y / w + 1) / 2, c.Z);
    }

    public Vector3 WorldToScreenPoint(Vector3 p)
    {
        var v = WorldToViewportPoint(p);
        var r = pixelRect;
        return new Vector3(r.x + v.X * r.width, r.y + v.Y * r.height, v.Z);
    }

    public Vector3 ViewportToWorldPoint(Vector3 v)
    {
        float nx = v.X * 2 - 1, ny = v.Y * 2 - 1, z = v.Z;
        Vector3 c;
        if (orthographic) c = new Vector3(nx * orthographicSize * aspect, ny * orthographicSize, z);
        else
        {
            float t = MathF.Tan(fieldOfView * MathF.PI / 360f);
            c = new Vector3(nx * z * t * aspect, ny * z * t, z);
        }
        return Vector3.Transform(c, transform.rotation) + transform.position;
    }

    /// <summary>The world point at a screen pixel and a distance (z) in front of the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 s)
    {
        var r = pixelRect;
        return ViewportToWorldPoint(new Vector3(r.width > 0 ? (s.X - r.x) / r.width : 0, r.height > 0 ? (s.Y - r.y) / r.height : 0, s.Z));
    }

    public Vector3 ScreenToViewportPoint(Vector3 s)
    {
        var r = pixelRect;
        return new Vector3((s.X - r.x) / r.width, (s.Y - r.y) / r.height, s.Z);
    }

    /// <summary>Whether a renderer's layer is drawn by this camera.</summary>
    public bool Sees(GameObject go) => (cullingMask & (1 << go.layer)) != 0;
}
