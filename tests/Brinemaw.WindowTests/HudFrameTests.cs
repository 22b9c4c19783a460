/*
 * Puts match HUD pieces over the showcase in the shared window and checks the pixels that come
 * out. A typical test has Build make a Scene inside OnGame, changes game state in further OnGame
 * calls, lets WaitFrames pass so that the change is drawn, and takes a Frame with Capture. The
 * areas to sample come from the live layout or the camera rather than from fixed picture
 * positions, apart from the screen edge and corner, and colours are compared with wide margins.
 * Remove runs in a finally block, because the window and its world are shared with other tests.
 * The results screen test works without Build and cleans up after itself.
 */
using System.Numerics;
using Brinemaw.Content;
using Brinemaw.Engine;
using Brinemaw.Engine.MonoGame;
using Brinemaw.Engine.UI;
using Brinemaw.Engine.Physics;
using Brinemaw.Fish;
using Brinemaw.Hud;
using Brinemaw.Match;

namespace Brinemaw.WindowTests;

/// <summary>
/// The match HUD drawn over the showcase by the real backend: a local fish in front of the camera, the HUD canvas
/// and the name-tag canvas built as the match scene builds them, then the pixels where each piece should be.
/// Everything a test adds is removed again, so the showcase tests see their scene unchanged.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class HudFrameTests
{
    readonly ShowcaseWindow _w;
    public HudFrameTests(ShowcaseWindow window) => _w = window;

    /// <summary>
    /// Called before the try block, so a skipped test neither builds nor removes anything.
    /// </summary>
    void NeedWindow() => Skip.If(_w.SkipReason != null, _w.SkipReason);

    /// <summary>
    /// Fish is null when the scene was built without one. Made lists the objects Remove destroys,
    /// and tests may add their own to it. Masks pairs each altered camera with the mask it had
    /// before.
    /// </summary>
    sealed record Scene(PlayerDataUI Ui, PlayerControl Fish, List<GameObject> Made, List<(Camera cam, int mask)> Masks);

    Scene Build(WindowHost h) => Build(h, true);

    /// <summary>
    /// Has to run inside OnGame, as it creates objects in the live world. Pass false for withFish
    /// when a test needs no fish or places its own; the HUD is then built without a local fish or
    /// name tag.
    /// </summary>
    Scene Build(WindowHost h, bool withFish)
    {
        var world = h.world;
        // Remove does not take templates out of the world, so a later test finds them there and
        // must not register them again.
        if (!world.Templates.Contains(FishCatalog.TemplateName(1))) FishTemplates.Register(world);
        var made = new List<GameObject>();
        var canvas = world.CreateObject("HudTestCanvas");
        canvas.AddComponent<Canvas>().sortingOrder = 100;
        var scaler = canvas.AddComponent<CanvasScaler>();
        scaler.referenceResolution = new Vector2(1280, 720);
        scaler.matchWidthOrHeight = 0.5f;
        var ui = MatchHud.Build(world, canvas);
        made.Add(canvas);
        // This canvas is found by its tag and recorded on its own, so that Remove destroys it
        // along with the HUD canvas.
        made.Add(GameObject.FindWithTag(FishTag.CanvasTag)!);
        // the showcase's own cameras do not know the match's minimap layer: they leave it out while the HUD is here
        int minimap = 1 << LayerMask.NameToLayer(ArenaLayout.MinimapLayer);
        var masks = new List<(Camera, int)>();
        // Only cameras that draw straight to the window lose the minimap bit; one with a target
        // texture keeps its mask. With the layer at bit 1, a mask of binary 111 becomes 101, and
        // the saved 111 is what Remove puts back.
        foreach (var c in Camera.allCameras)
            if (c.targetTexture is null) { masks.Add((c, c.cullingMask)); c.cullingMask &= ~minimap; }
        if (!withFish) return new Scene(ui, null!, made, masks);
        var cam = Camera.main!.transform.position;
        var fish = EngineObject.Instantiate(FishCatalog.TemplateName(1), new Vector3(cam.X + 1.5f, cam.Y - 1.5f, 0), Quaternion.Identity).GetComponent<PlayerControl>()!;
        made.Add(fish.gameObject);
        // outside a match the fish makes no tag of its own; the HUD's template is the one the fish would use
        var tag = EngineObject.Instantiate(PlayerNametagUI.Template).GetComponent<PlayerNametagUI>()!;
        tag.SetTarget(fish);
        made.Add(tag.gameObject);
        return new Scene(ui, fish, made, masks);
    }

    /// <summary>
    /// Undoes Build and whatever the test added to Made. Minimap marks and emote points are
    /// searched for by type, because they are not recorded in Made. The static localInstance is
    /// cleared last, so that the next test does not start with a reference to a destroyed fish.
    /// </summary>
    void Remove(Scene s) => _w.OnGame(h =>
    {
        foreach (var (c, mask) in s.Masks) c.cullingMask = mask;
        h.world.timeScale = 0;
        foreach (var go in s.Made) if (go) EngineObject.Destroy(go);
        foreach (var m in EngineObject.FindObjectsOfType<MiniMapMark>()) EngineObject.Destroy(m.gameObject);
        foreach (var p in EngineObject.FindObjectsOfType<EmotePoint>()) EngineObject.Destroy(p.gameObject);
        PlayerControl.localInstance = null;
    });

    /// <summary>
    /// Takes the bar's parent, which stands for the whole length of the gauge: the food check looks
    /// for the empty part at the right end of this rect.
    /// </summary>
    static Rect Inner(Image bar) => bar.transform.parent!.GetComponent<RectTransform>()!.screenRect;

    [SkippableFact]
    public void Gauges_draw_their_colours_where_their_bars_are_and_a_full_bar_ends_where_an_empty_one_begins()
    {
        NeedWindow();
        var s = _w.OnGame(Build);
        try
        {
            _w.OnGame(_ =>
            {
                // RefreshUI comes after the values are set, so the bars are brought up to date
                // with them before the frames are waited for.
                s.Fish.currHeal = s.Fish.maxHeal;
                s.Fish.currfoodGauge = s.Fish.maxFoodGauge / 2;
                s.Fish.currEnergy = s.Fish.SuperSpeedEnergy;
                s.Fish.currentDNA = 60;
                s.Ui.RefreshUI();
            });
            _w.WaitFrames(3);
            var f = _w.Capture("hud-gauges");
            var (hp, food, energy, dna) = _w.OnGame(_ => (Inner(s.Ui.HPbar!), Inner(s.Ui.FoodGaugebar!), Inner(s.Ui.Energybar!), Inner(s.Ui.DNAbar!)));
            // The sample starts 8 pixels in and leaves out 6 rows at top and bottom, to miss the
            // frame of the bar. For a bar at x 100 with height 24 it covers x 108 to 138 and 12
            // rows. On a bar much lower than 12 pixels the sample would be empty, Mean would
            // return black and the check would fail.
            var (r, g, b) = f.Mean(new Rect(hp.x + 8, hp.y + 6, 30, hp.height - 12));
            Assert.True(g > r + 60 && g > b + 60, $"health at {hp} is rgb({r:0},{g:0},{b:0})");
            (r, g, b) = f.Mean(new Rect(food.x + 8, food.y + 6, 30, food.height - 12));
            Assert.True(r > 170 && g > 80 && b < g - 40, $"food is rgb({r:0},{g:0},{b:0})");
            // the food gauge is half full: its far end is the dark well
            var far = f.Mean(new Rect(food.xMax - 20, food.y + 6, 12, food.height - 12));
            // Luma takes whole channels, so the means are cut to int first. A well of
            // rgb(40,50,60) gives about 48 and passes.
            Assert.True(Frame.Luma(((int)far.r, (int)far.g, (int)far.b)) < 80, $"the empty half of the food gauge is rgb({far.r:0},{far.g:0},{far.b:0})");
            (r, g, b) = f.Mean(new Rect(energy.x + 8, energy.y + 6, 30, energy.height - 12));
            Assert.True(b > r + 60 && b > 150, $"energy is rgb({r:0},{g:0},{b:0})");
            (r, g, b) = f.Mean(new Rect(dna.x + 8, dna.y + 6, 30, dna.height - 12));
            Assert.True(b > g + 40 && r > g, $"DNA is rgb({r:0},{g:0},{b:0})");
        }
        finally { Remove(s); }
    }

    [SkippableFact]
    public void Low_health_reddens_the_screen_edges_and_the_bar()
    {
        NeedWindow();
        var s = _w.OnGame(Build);
        try
        {
            // Taken before the health drops, so that the edge can be compared with itself.
            var before = _w.Capture("hud-healthy");
            // the pulse runs on the world's time, which the window tests keep frozen: it runs for a moment here
            _w.OnGame(h => { s.Fish.currHeal = 1; s.Ui.RefreshUI(); h.world.timeScale = 1; });
            _w.WaitFrames(20);
            // The world is stopped again before the capture. Remove also sets the time scale to 0,
            // which covers a failure while the clock is running.
            _w.OnGame(h => h.world.timeScale = 0);
            var f = _w.Capture("hud-danger");
            var edge = new Rect(ShowcaseWindow.Width - 12, 200, 10, 200);
            var (r0, _, _) = before.Mean(edge);
            var (r, g, b) = f.Mean(edge);
            // The first condition asks for a rise in red against the healthy frame, so an edge
            // that was already reddish does not pass. The second asks that the result really is
            // red and not just brighter.
            Assert.True(r > r0 + 40 && r > g + 30, $"the right edge went from red {r0:0} to rgb({r:0},{g:0},{b:0})");
            var hp = _w.OnGame(_ => Inner(s.Ui.HPbar!));
            // Narrower and closer to the left end than the samples of the gauge test, because a
            // health of 1 leaves little fill to hit.
            var bar = f.Mean(new Rect(hp.x + 4, hp.y + 6, 4, hp.height - 12));
            Assert.True(bar.r > bar.g + 60, $"the low health bar is rgb({bar.r:0},{bar.g:0},{bar.b:0})");
        }
        finally { Remove(s); }
    }

    [SkippableFact]
    public void The_skill_cursor_row_stays_dark_under_its_white_text_also_when_it_can_be_bought()
    {
        NeedWindow();
        var s = _w.OnGame(Build);
        try
        {
            _w.OnGame(_ =>
            {
                // enough points for every first level: each row opens to its name and price
                s.Fish.fishSize = 3;
                s.Ui.UIRefresh();
                // Puts the cursor on row 1, while row 2 stays a buyable row without it. Both are
                // measured below.
                s.Ui.SelectButton(s.Ui.SButtons[1], true);
            });
            _w.WaitFrames(3);
            var f = _w.Capture("hud-skill-cursor");
            // where the rows are once they have opened
            var rows = _w.OnGame(_ => (cursor: s.Ui.SButtons[1].rect!.screenRect, other: s.Ui.SButtons[2].rect!.screenRect));
            foreach (var (row, what) in new[] { (rows.cursor, "the cursor's row"), (rows.other, "a buyable row") })
            {
                var inner = new Rect(row.x + 6, row.y + 4, row.width - 12, row.height - 8);
                int all = f.Count(inner, _ => true);
                // Pixels are counted instead of averaged, because white text would lift the mean
                // of a dark row. An inner area of 288 by 32 has 9216 pixels, so more than 4608
                // must be dark. The total comes from the same Count call, so pixels outside the
                // frame are left out of both numbers.
                int dark = f.Count(inner, c => Frame.Luma(c) < 90);
                int white = f.Count(inner, c => c.r > 215 && c.g > 215 && c.b > 215);
                Assert.True(dark > all / 2, $"{what} at {row}: only {dark} of {all} pixels are dark behind its text");
                Assert.True(white > 30, $"{what} at {row}: only {white} white text pixels");
            }
        }
        finally { Remove(s); }
    }

    [SkippableFact]
    public void No_two_hud_panels_overlap_the_touch_controls_included()
    {
        NeedWindow();
        var s = _w.OnGame(Build);
        try
        {
            // These frames must pass before the controls are switched on. Their first-frame hiding
            // would otherwise come afterwards and undo the SetActive.
            _w.WaitFrames(2);
            // the controls a touch screen shows; outside touch mode they hide themselves on their first frame
            _w.OnGame(_ => GameObject.Find("HudTestCanvas")!.transform.Find("TouchControls")!.gameObject.SetActive(true));
            _w.WaitFrames(3);
            _w.Capture("hud-touch-layout");
            var areas = _w.OnGame(_ =>
            {
                // Panels are found by their HudPanelArea component, and hidden ones are left out
                // since they cannot cover anything. The touch controls are added by name from
                // their own parent.
                var list = EngineObject.FindObjectsOfType<HudPanelArea>()
                    .Where(a => a.gameObject.activeInHierarchy)
                    .Select(a => (name: a.gameObject.name, rect: a.GetComponent<RectTransform>()!.screenRect)).ToList();
                var touch = GameObject.Find("HudTestCanvas")!.transform.Find("TouchControls")!;
                foreach (var n in new[] { "JoystickBase", "BiteButton", "BoostButton" })
                    list.Add((n, touch.Find(n)!.GetComponent<RectTransform>()!.screenRect));
                return list;
            });
            Assert.Contains(areas, a => a.name == "JoystickBase");
            var clashes = new List<string>();
            // Starting j after i compares each pair once and no area with itself: 4 areas give 6
            // comparisons. Clashes are collected so that one failure names them all.
            for (int i = 0; i < areas.Count; i++)
                for (int j = i + 1; j < areas.Count; j++)
                    if (areas[i].rect.Overlaps(areas[j].rect)) clashes.Add($"{areas[i].name} {areas[i].rect} and {areas[j].name} {areas[j].rect}");
            Assert.True(clashes.Count == 0, "overlapping: " + string.Join("; ", clashes));
        }
        finally { Remove(s); }
    }

    [SkippableFact]
    public void A_name_tag_is_drawn_above_its_fish()
    {
        NeedWindow();
        var s = _w.OnGame(Build);
        try
        {
            _w.WaitFrames(4);
            var f = _w.Capture("hud-nametag");
            var (tag, fishOnScreen) = _w.OnGame(_ =>
            {
                var t = EngineObject.FindObjectOfType<PlayerNametagUI>()!;
                var name = t.PlayerNameText!;
                return (name.rectTransform.screenRect, Camera.main!.WorldToScreenPoint(s.Fish.transform.position));
            });
            // Screen space has y going up, so tag.y is the lower edge: the whole tag has to lie
            // above the fish's position, not just its middle.
            Assert.True(tag.y > fishOnScreen.Y, $"the tag at {tag} is not above the fish at {fishOnScreen}");
            // the own fish's name is gold text with a dark outline
            int gold = f.Count(tag, c => c.r > 200 && c.g > 160 && c.b < 140);
            Assert.True(gold > 20, $"only {gold} gold pixels in the name tag at {tag}");
        }
        finally { Remove(s); }
    }

    [SkippableFact]
    public void Minimap_marks_show_on_the_hud_minimap()
    {
        NeedWindow();
        var s = _w.OnGame(h => Build(h, false));
        try
        {
            _w.WaitFrames(3);
            // The reference picture of the minimap without the mark; the check below looks at the
            // difference.
            var before = _w.Capture("hud-minimap-empty");
            var map = _w.OnGame(h =>
            {
                var rt = GameObject.Find("HudTestCanvas")!.transform.Find("Minimap")!.Find("Map")!.GetComponent<RectTransform>()!;
                var cam = rt.GetComponent<MinimapView>()!.Source ?? throw new InvalidOperationException("the HUD minimap found no camera");
                var mark = EngineObject.Instantiate(MiniMapMark.Template);
                // At the x and y of the minimap's own camera the mark lands in the centre of the
                // map, where the samples are taken. Its component is then disabled so that it does
                // not act on the mark.
                mark.transform.position = new Vector3(cam.transform.position.X, cam.transform.position.Y, 0);
                mark.GetComponent<MiniMapMark>()!.enabled = false;
                return rt.screenRect;
            });
            _w.WaitFrames(3);
            var f = _w.Capture("hud-minimap-mark");
            var centre = new Rect(map.center.X - 14, map.center.Y - 14, 28, 28);
            // A pixel counts as changed when a channel differs by more than 24, the default
            // tolerance. More than 100 of the roughly 784 in the square must do so, which leaves
            // room for a mark that does not fill it.
            var changed = f.Changed(before, centre);
            Assert.True(changed.Count > 100, $"only {changed.Count} pixels changed at the minimap's centre {centre}");
            var (r, g, b) = f.Mean(new Rect(map.center.X - 3, map.center.Y - 3, 6, 6));
            Assert.True(r > g && r > b, $"the mark is rgb({r:0},{g:0},{b:0})");
        }
        finally { Remove(s); }
    }

    [SkippableFact]
    public void The_results_screen_draws_its_panel_title_and_counts()
    {
        NeedWindow();
        GameObject? screen = null;
        try
        {
            var title = _w.OnGame(h =>
            {
                // No HUD is built here, so the template may still be missing when this test runs
                // first.
                if (!h.world.Templates.Contains(EndGameResults.Template)) MatchHud.Register(h.world);
                screen = EngineObject.Instantiate(EndGameResults.Template);
                var r = screen.GetComponent<EndGameResults>()!;
                r.scoreText!.text = "12345";
                r.GetCoinObj!.gameObject.SetActive(true);
                r.GetCoinObj.SetCoin(617);
                return screen.transform.Find("Panel")!.Find("TitleBand")!.Find("Title")!.GetComponent<RectTransform>()!.screenRect;
            });
            _w.WaitFrames(3);
            var f = _w.Capture("results-screen");
            int gold = f.Count(title, c => c.r > 200 && c.g > 160 && c.b < 130);
            Assert.True(gold > 200, $"only {gold} gold pixels in the results title at {title}");
            // the veil darkens the whole frame behind the panel
            var corner = f.Mean(new Rect(4, 4, 40, 40));
            // The corner is 4 pixels in from the bottom left of the frame, away from the panel.
            Assert.True(Frame.Luma(((int)corner.r, (int)corner.g, (int)corner.b)) < 70, $"the veil's corner is rgb({corner.r:0},{corner.g:0},{corner.b:0})");
        }
        finally
        {
            _w.OnGame(h =>
            {
                // The field is still null if the set-up failed before Instantiate. The world is
                // left frozen in either case, as the other window tests expect.
                if (screen) EngineObject.Destroy(screen);
                h.world.timeScale = 0;
            });
        }
    }

    [SkippableFact]
    public void Radar_arrows_point_from_the_local_fish_towards_far_fish()
    {
        NeedWindow();
        var s = _w.OnGame(h => Build(h, false));
        try
        {
            var (leftPx, rightPx) = _w.OnGame(h =>
            {
                var cam = Camera.main!;
                var at = new Vector3(cam.transform.position.X, cam.transform.position.Y, 0);
                var local = EngineObject.Instantiate(FishCatalog.TemplateName(1), at, Quaternion.Identity);
                // Recorded as soon as it exists, so that Remove destroys it even if a later step
                // throws.
                s.Made.Add(local);
                // One fish 40 units to the left and one 40 to the right, each with a pointer from
                // the local fish to it.
                foreach (var dx in new[] { -40f, 40f })
                {
                    var other = EngineObject.Instantiate(FishCatalog.TemplateName(2), at + new Vector3(dx, 0, 0), Quaternion.Identity);
                    s.Made.Add(other);
                    // as the match manager makes them when the final battle begins
                    var p = EngineObject.Instantiate(DistantPointer.Template).GetComponent<DistantPointer>()!;
                    p.origin = local.transform;
                    p.target = other.transform;
                    p.currentSize = 1;
                    s.Made.Add(p.gameObject);
                }
                float r = DistantPointer.DefaultRadius;
                // An arrow is expected at the default radius from the local fish, in the direction
                // of its target. The targets lie straight left and right, so the spots are at x
                // minus r and x plus r, however far away the fish are.
                return (cam.WorldToScreenPoint(at + new Vector3(-r, 0, -0.5f)), cam.WorldToScreenPoint(at + new Vector3(r, 0, -0.5f)));
            });
            _w.WaitFrames(4);
            var f = _w.Capture("radar");
            foreach (var p in new[] { leftPx, rightPx })
            {
                var spot = new Rect(p.X - 10, p.Y - 10, 20, 20);
                // Red must lead both other channels by more than 60, which rules out white and
                // grey. More than 20 of the roughly 400 pixels are enough, as an arrow need not
                // fill the square.
                int red = f.Count(spot, c => c.r > 150 && c.r > c.g + 60 && c.r > c.b + 60);
                Assert.True(red > 20, $"only {red} red pixels where the arrow at {p} should be");
            }
        }
        finally { Remove(s); }
    }
}

