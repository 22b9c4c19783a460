using System.Numerics;
using Brinemaw.Engine;
using Brinemaw.Engine.UI;

namespace Brinemaw.Menus;

/// <summary>
/// The tour's script: the guide (the clownfish, left) shows the newcomer (the pufferfish, right) around the
/// menus, opening each panel as it talks about it, and now and then asks for a tap on the part it means.
/// </summary>
public static class TutorialScript
{
    const string Guide = "T_SF_FishList_Item01", Newcomer = "T_SF_FishList_Item09";
    /// <summary>The messages the newcomer speaks; every other one is the guide's.</summary>
    static readonly HashSet<int> NewcomerLines = [2, 5, 8, 11, 15, 20, 24, 28, 31, 37];
    static readonly Vector2 Low = new(0, -200), High = new(0, 190);

    public static List<Func<Transform, TutorialStep>> Steps(MenuScenes.MenuHost host, RectTransform overlay)
    {
        var openers = new Dictionary<string, GameObject>();
        GameObject? P(string name)
        {
            if (!host.panels.ContainsKey(name)) return null;
            return openers.TryGetValue(name, out var o) ? o : openers[name] = host.Opener(name);
        }
        GameObject? Panel(string name) => host.panels.TryGetValue(name, out var p) ? p : null;
        var steps = new List<(int from, int to, Func<int, (GameObject? open, GameObject? tip)> parts)>
        {
            (1, 2, _ => (null, null)),
            (3, 6, n => (P("Profile"), n == 4 ? Tip(overlay, Panel("Profile"), new Vector2(-144, 144)) : null)),
            (7, 14, _ => (null, null)),
            (15, 19, n => (P("FishSelect"), n == 16 ? Tip(overlay, Panel("FishSelect"), new Vector2(-304, 194)) : null)),
            (20, 25, n => (P("Shop"), n == 21 ? Tip(overlay, Panel("Shop"), new Vector2(116, 331)) : null)),
            (26, 35, _ => (P("Help"), null)),
            (36, 38, _ => (P("Help"), null)),
        };
        var list = new List<Func<Transform, TutorialStep>>();
        foreach (var (from, to, parts) in steps)
        {
            list.Add(parent =>
            {
                var go = new GameObject($"Step{from:000}-{to:000}");
                go.transform.SetParent(parent, false);
                go.AddComponent<RectTransform>().Stretch();
                var step = go.AddComponent<TutorialStep>();
                for (int n = from; n <= to; n++)
                {
                    var (open, tip) = parts(n);
                    bool newcomer = NewcomerLines.Contains(n);
                    step.Steps.Add(new guideinfo
                    {
                        msgKey = $"TTL_Step_Msg_{n:000}",
                        nameKey = newcomer ? Newcomer : Guide,
                        nameDisplay = newcomer ? NameDisp.right : NameDisp.left,
                        LeftEmote = MenuArt.Portrait(0),
                        RightEmote = MenuArt.Portrait(1),
                        OpenUI = open is null ? [] : [open],
                        ClickTip = tip,
                        pos = Low,
                    });
                }
                // nothing else in these steps asks for more: each may end once its messages are read
                step.Next();
                return step;
            });
        }
        return list;
    }

    /// <summary>A glowing ring over a spot of a panel; tapping it lets the tour go on.</summary>
    static GameObject? Tip(RectTransform overlay, GameObject? panel, Vector2 at)
    {
        if (panel is null) return null;
        var ring = MenuKit.Box(overlay.transform, "TapTarget", MenuArt.Glow, new Color(1f, 0.85f, 0.3f, 0.9f), MenuKit.Centre, at, new Vector2(120, 120));
        ring.raycastTarget = true;
        ring.gameObject.AddComponent<Pulse>();
        ring.gameObject.AddComponent<TutorialBtn>();
        ring.gameObject.SetActive(false);
        return ring.gameObject;
    }
}

/// <summary>Breathes a tap target in and out so it draws the eye.</summary>
public sealed class Pulse : Component
{
    private float _t;

    protected override void Update()
    {
        _t += Engine.Time.unscaledDeltaTime;
        float s = 1f + 0.12f * MathF.Sin(_t * 5f);
        transform.localScale = new Vector3(s, s, 1);
    }
}
