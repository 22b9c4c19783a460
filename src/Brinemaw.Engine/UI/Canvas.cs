using System.Numerics;

namespace Brinemaw.Engine.UI;

public enum RenderMode { ScreenSpaceOverlay, ScreenSpaceCamera }

/// <summary>The root of a screen-space interface; canvases draw over the cameras in sorting order.</summary>
public sealed class Canvas : Component
{
    public RenderMode renderMode = RenderMode.ScreenSpaceOverlay;
    public int sortingOrder;
    /// <summary>Canvas units to pixels; a canvas scaler sets it from the screen size.</summary>
    public float scaleFactor = 1f;

    public RectTransform rectTransform => GetComponent<RectTransform>() ?? AddComponent<RectTransform>();
    public bool isRootCanvas => transform.parent?.gameObject.GetComponentInParent<Canvas>() == null;

    protected internal override void Awake()
    {
        if (GetComponent<RectTransform>() == null) AddComponent<RectTransform>();
        EventSystem.Ensure(world);
        Refresh();
    }

    protected internal override void OnEnable() => RenderRegistry.Current.canvases.Add(this);
    protected internal override void OnDisable() => RenderRegistry.Current.canvases.Remove(this);

    /// <summary>Brings the root box and scale up to date with the screen; the backend calls it before drawing.</summary>
    public void Refresh()
    {
        if (!isRootCanvas) return;
        var scaler = GetComponent<CanvasScaler>();
        var s = Screen.Of(world);
        if (scaler != null) scaleFactor = scaler.ComputeScale(new Vector2(s.width, s.height));
        var rt = rectTransform;
        float f = scaleFactor > 0 ? scaleFactor : 1;
        rt.rootScale = f;
        rt.rootSize = new Vector2(s.width / f, s.height / f);
    }

    /// <summary>Root canvases of a world in drawing order.</summary>
    public static List<Canvas> Sorted(World world)
    {
        var list = new List<Canvas>();
        Sorted(world, list);
        return list;
    }

    static readonly Comparison<Canvas> ByOrder = (a, b) => a.sortingOrder.CompareTo(b.sortingOrder);

    /// <summary>Root canvases of a world in drawing order, into a list the caller keeps (nothing allocated per call).</summary>
    public static void Sorted(World world, List<Canvas> into)
    {
        into.Clear();
        foreach (var c in RenderRegistry.Of(world).canvases)
            if (c.isActiveAndEnabled && c.isRootCanvas) into.Add(c);
        // stable for equal orders, as the list sort above was not: insertion keeps registration order
        for (int i = 1; i < into.Count; i++)
        {
            var x = into[i];
            int j = i - 1;
            while (j >= 0 && ByOrder(into[j], x) > 0) { into[j + 1] = into[j]; j--; }
            into[j + 1] = x;
        }
    }
}

public enum ScaleMode { ConstantPixelSize, ScaleWithScreenSize }

/// <summary>Scales a canvas from a reference resolution, matching width, height or a blend in log space.</summary>
public sealed class CanvasScaler : Component
{
    public ScaleMode uiScaleMode = ScaleMode.ScaleWithScreenSize;
    public Vector2 referenceResolution = new(800, 600);
    /// <summary>0 matches the width, 1 the height.</summary>
    public float matchWidthOrHeight;
    public float scaleFactor = 1f;

    public float ComputeScale(Vector2 screen)
    {
        if (uiScaleMode == ScaleMode.ConstantPixelSize) return scaleFactor > 0 ? scaleFactor : 1;
        if (referenceResolution.X <= 0 || referenceResolution.Y <= 0 || screen.X <= 0 || screen.Y <= 0) return 1;
        float lw = MathF.Log2(screen.X / referenceResolution.X), lh = MathF.Log2(screen.Y / referenceResolution.Y);
        float m = Math.Clamp(matchWidthOrHeight, 0, 1);
        return MathF.Pow(2, lw + (lh - lw) * m);
    }
}

/// <summary>Fades and blocks a whole subtree of the interface.</summary>
public sealed class CanvasGroup : Component
{
    public float alpha = 1f;
    public bool interactable = true;
    public bool blocksRaycasts = true;
}

/// <summary>Clips its children's drawing and hit tests to its own box.</summary>
public sealed class RectMask2D : Component { }
