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

    /// <summary>The title's controls the talk about the title points at, message by message.</summary>
    public static readonly IReadOnlyDictionary<int, string> TitleMarks = new Dictionary<int, string>
    {
        [7] = "Nickname", [8] = "Nickname", [9] = "Mode", [10] = "Mode", [11] = "Play", [12] = "Play",
        [13] = "CustomGame", [14] = "ServerSettings", [25] = "DailyRewards",
    };

    /// <param name="hosts">the menus whose panels the tour opens, asked for when each step starts (a title builds them when first needed)</param>
    /// <param name="titlePart">the title's own controls by name, where a title hosts the tour</param>
    public static List<Func<Transform, TutorialStep>> Steps(Func<MenuScenes.MenuHost?> hosts, RectTransform overlay, Func<string, RectTransform?>? titlePart = null)
    {
        MenuScenes.MenuHost? host = null;
        GameObject? P(string name) => host is not null && host.panels.ContainsKey(name) ? host.Opener(name) : null;
        GameObject? Panel(string name) => host is not null && host.panels.TryGetValue(name, out var p) ? p : null;
        // a message about a part of the title shows the title (the menus step aside) with a glow on that part
        GameObject? Mark(int n) => titlePart is not null && TitleMarks.TryGetValue(n, out var part) && titlePart(part) is { } rt ? TitleMark.On(rt, host) : null;
        var steps = new List<(int from, int to, Func<int, (GameObject? open, GameObject? tip)> parts)>
        {
            (1, 2, _ => (null, null)),
            (3, 6, n => (P("Profile"), n == 4 ? Tip(overlay, Panel("Profile"), new Vector2(-144, 144)) : null)),
            (7, 14, n => (Mark(n), null)),
            (15, 19, n => (P("FishSelect"), n == 16 ? Tip(overlay, Panel("FishSelect"), new Vector2(-304, 194)) : null)),
            (20, 25, n => (Mark(n) ?? P("Shop"), n == 21 ? Tip(overlay, Panel("Shop"), new Vector2(116, 331)) : null)),
            (26, 35, _ => (P("Help"), null)),
            (36, 38, _ => (P("Help"), null)),
        };
        var list = new List<Func<Transform, TutorialStep>>();
        foreach (var (from, to, parts) in steps)
        {
            list.Add(parent =>
            {
                host = hosts();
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
                        // a message about the title's bottom rows sits high, clear of the buttons it speaks of
                        pos = n is 13 or 14 or 25 && titlePart is not null ? High : Low,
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

/// <summary>
/// A glow around one of the title's own controls while the tour talks about it; shown, it puts the menus
/// aside so the title can be seen.
/// </summary>
public sealed class TitleMark : Component
{
    private MenuScenes.MenuHost? _host;

    /// <summary>The mark of a control (made on first use, hidden), bound to the menus it puts aside.</summary>
    public static GameObject On(RectTransform control, MenuScenes.MenuHost? host)
    {
        var found = control.transform.Find("TutorialMark");
        GameObject go;
        if (found != null) go = found.gameObject;
        else
        {
            var ring = MenuKit.Box(control.transform, "TutorialMark", MenuArt.Glow, new Color(1f, 0.85f, 0.3f, 0.85f), MenuKit.Centre, Vector2.Zero, control.rect.size + new Vector2(70, 60));
            ring.raycastTarget = false;
            ring.type = ImageType.Simple;
            ring.transform.SetAsFirstSibling();
            ring.gameObject.AddComponent<Pulse>();
            ring.gameObject.AddComponent<TitleMark>();
            go = ring.gameObject;
            go.SetActive(false);
        }
        go.GetComponent<TitleMark>()!._host = host;
        return go;
    }

    protected override void OnEnable()
    {
        if (_host != null && _host.GetComponent<MenuScreen>() != null) _host.gameObject.SetActive(false);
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
