using System.Collections;
using Brinemaw.Engine;
using Brinemaw.Engine.UI;

namespace Brinemaw.Profile;

/// <summary>
/// The full-screen cover of scene changes: <see cref="FadeOut"/> covers the screen (showing <see cref="child"/>,
/// the loading character), <see cref="FadeIn"/> uncovers it, one alpha step per frame over <see cref="fadeTime"/>.
/// </summary>
public sealed class Fade : Component
{
    public float fadeTime = 0.5f;
    public Image? image;
    public Color color;
    public GameObject[] child = [];

    protected override void Awake()
    {
        if (image != null) color = image.color;
    }

    /// <summary>The cover's current alpha (0 open, 1 covered).</summary>
    public float alpha => image?.color.a ?? 0;

    public IEnumerator FadeOut()
    {
        foreach (var c in child) if (c != null) c.SetActive(true);
        float t = 0;
        while (t < fadeTime)
        {
            SetAlpha(fadeTime > 0 ? t / fadeTime : 1);
            yield return null;
            t += Time.unscaledDeltaTime;
        }
        SetAlpha(1);
    }

    public IEnumerator FadeIn()
    {
        foreach (var c in child) if (c != null) c.SetActive(false);
        float t = 0;
        while (t < fadeTime)
        {
            SetAlpha(fadeTime > 0 ? 1 - t / fadeTime : 0);
            yield return null;
            t += Time.unscaledDeltaTime;
        }
        SetAlpha(0);
    }

    /// <summary>Covers at once (a scene change the room started before this client could fade).</summary>
    public void Cover()
    {
        foreach (var c in child) if (c != null) c.SetActive(true);
        SetAlpha(1);
    }

    private void SetAlpha(float a)
    {
        if (image == null) return;
        image.color = new Color(color.r, color.g, color.b, a);
        // an open cover lets the pointer through to the scene
        image.raycastTarget = a > 0.01f;
    }
}
