/*
 * Builds a viewing scene that lays every fish kind out in a grid and keeps the animations and
 * skins changing. Register stores Build under the scene's name; Build makes the camera and
 * backdrop, then one FishVisual per id, and hands the same list to the driver and to the label
 * builder. The driver counts frames in Update and publishes the current skin, which the title
 * component reads in LateUpdate, so the caption shows the skin chosen in that same frame.
 */
using System.Numerics;
using Brinemaw.Content;
using Brinemaw.Engine;
using Brinemaw.Engine.Input;
using Brinemaw.Engine.UI;

namespace Brinemaw.Scenes;

/// <summary>
/// "gallery": the fifteen fish side by side in the sea, named, each playing its animations in turn. The skins
/// step through the three levels every few seconds (keys 1, 2, 3 pick one; space makes them all bite).
/// </summary>
public static class GalleryScene
{
    public const string Name = "gallery";
    public const int Columns = 5;
    public const float CellWidth = 1.05f, CellHeight = 0.78f;
    /// <summary>Frames each skin is shown before the next (at 60 frames a second).</summary>
    public const int FramesPerSkin = 180;

    public static void Register(World world) => world.SceneManager.Register(Name, b => Build(b.World));

    public static void Build(World world)
    {
        using var _ = world.Enter();
        var camGo = new GameObject("Main Camera") { tag = Camera.MainCameraTag };
        var cam = camGo.AddComponent<Camera>();
        cam.orthographic = true;
        cam.orthographicSize = 1.55f;
        cam.backgroundColor = new Color(0.03f, 0.2f, 0.33f);
        camGo.transform.position = new Vector3(0, -0.05f, -10);

        // a slice of the arena behind the fish: the surface above, the seabed below
        ArenaArt.BuildBackdrop(new Vector3(0, 0, 0), 8f, 3.4f);

        var fish = new List<FishVisual>();
        // Rounds up so that a part-filled last row still counts: 15 fish in 5 columns give 19 / 5
        // = 3 rows, and 16 would give 4.
        int rows = (FishArt.FishCount + Columns - 1) / Columns;
        for (int id = 0; id < FishArt.FishCount; id++)
        {
            int col = id % Columns, row = id / Columns;
            // Centres the grid on x = 0: column 0 lands at -2 * 1.05 = -2.1 and column 4 at 2.1.
            // Row 0 is the top one, at 0.83 when there are three rows.
            var pos = new Vector3((col - (Columns - 1) / 2f) * CellWidth, ((rows - 1) / 2f - row) * CellHeight + 0.05f, 0);
            var go = new GameObject("Fish" + id);
            go.transform.position = pos;
            var kit = FishArt.Kit(id);
            // every fish drawn about as long as the cell allows, so the small ones can be seen in detail
            float scale = 0.72f * CellWidth / Math.Max(kit.length * 1.15f, 0.01f);
            // The tighter of the width and height limits wins, so neither long nor tall fish leave
            // their cell. The 0.01 floor keeps a kit with zero size from dividing by zero.
            scale = Math.Min(scale, 0.62f * CellHeight / Math.Max(kit.bodySize.Y * 2.1f, 0.01f));
            go.transform.localScale = new Vector3(scale, scale, 1);
            var v = FishArt.Build(go, id);
            fish.Add(v);
        }
        var driver = new GameObject("Gallery").AddComponent<GalleryDriver>();
        driver.fish = fish;

        BuildLabels(fish, cam);
    }

    static void BuildLabels(List<FishVisual> fish, Camera cam)
    {
        var canvasGo = new GameObject("Canvas");
        var canvas = canvasGo.AddComponent<Canvas>();
        var scaler = canvasGo.AddComponent<CanvasScaler>();
        scaler.referenceResolution = new Vector2(1280, 720); scaler.matchWidthOrHeight = 1f;
        var root = canvas.rectTransform;
        // Converts world units to canvas units. The scaler matches height, and 720 units span the
        // 3.1 world units the camera shows, so one world unit is about 232.
        float unitsToRef = 720f / (cam.orthographicSize * 2);
        for (int i = 0; i < fish.Count; i++)
        {
            var p = fish[i].transform.position - cam.transform.position;
            var at = new Vector2(p.X * unitsToRef, (p.Y - CellHeight * 0.4f) * unitsToRef);
            var t = Label(root, "Name" + i, FishDesigns.Get(i).look, 17, new Vector2(0.5f, 0.5f), at, new Vector2(220, 24));
            t.shadowColor = new Color(0, 0.05f, 0.1f, 0.85f); t.shadowOffset = new Vector2(1.5f, -1.5f);
        }
        var title = Label(root, "Title", "", 24, new Vector2(0.5f, 1), new Vector2(0, -20), new Vector2(900, 34));
        title.fontStyle = FontStyle.Bold;
        title.shadowColor = new Color(0, 0.05f, 0.1f, 0.85f); title.shadowOffset = new Vector2(2, -2);
        canvasGo.AddComponent<GalleryTitle>().text = title;
    }

    static Text Label(RectTransform parent, string name, string text, int size, Vector2 anchor, Vector2 pos, Vector2 box)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, false);
        var rt = go.AddComponent<RectTransform>();
        rt.anchorMin = rt.anchorMax = anchor; rt.pivot = new Vector2(0.5f, 0.5f); rt.anchoredPosition = pos; rt.sizeDelta = box;
        var t = go.AddComponent<Text>();
        t.text = text; t.fontSize = size; t.color = new Color(0.93f, 0.98f, 1f); t.alignment = TextAnchor.MiddleCenter;
        t.horizontalOverflow = HorizontalWrapMode.Overflow;
        return t;
    }
}

/// <summary>Steps the gallery's skins and animations.</summary>
internal sealed class GalleryDriver : Component
{
    public List<FishVisual> fish = new();
    public int Skin { get; private set; }
    /// <summary>
    /// While _forced is -1 the skins advance by themselves; after a number key it stays at 0 or
    /// above, which ends the automatic stepping.
    /// </summary>
    int _frame, _forced = -1;
    static readonly string[] Cycle = { "swim", "idle", "bite", "swim", "boost" };

    protected override void Start()
    {
        // Only "bite" gets false as its second argument. Neighbours start on different entries, so
        // fish 2, 7 and 12 open with the bite.
        for (int i = 0; i < fish.Count; i++) fish[i].Play(Cycle[i % Cycle.Length], Cycle[i % Cycle.Length] != "bite");
    }

    protected override void Update()
    {
        _frame++;
        if (Input.GetKeyDown(KeyCode.Alpha1)) _forced = 0;
        if (Input.GetKeyDown(KeyCode.Alpha2)) _forced = 1;
        if (Input.GetKeyDown(KeyCode.Alpha3)) _forced = 2;
        // Integer division holds each skin for 180 frames: frames 1 to 179 give skin 0, 180 to 359
        // give skin 1, and the modulo wraps after the last.
        int skin = _forced >= 0 ? _forced : (_frame / GalleryScene.FramesPerSkin) % FishKit.SkinCount;
        // Skin already starts at 0, so without the first-frame test skin 0 would not be applied
        // until a change came round.
        if (skin != Skin || _frame == 1) { Skin = skin; foreach (var f in fish) f.SetSkin(skin); }
        bool biteAll = Input.GetKeyDown(KeyCode.Space);
        for (int i = 0; i < fish.Count; i++)
        {
            var f = fish[i];
            // The offset of 37 frames per fish staggers the bites: fish 0 first bites at frame
            // 150, fish 1 at 113, fish 2 at 76.
            if (biteAll || (_frame + i * 37) % 150 == 0)
            {
                // The name passed along moves one step through Cycle every 150 frames, with "swim"
                // in place of "bite". Fish 1 passes "idle" at frame 113, then at 263 reaches
                // "bite" and passes "swim".
                f.Bite(0.5f, Cycle[(i + _frame / 150) % Cycle.Length] is "bite" ? "swim" : Cycle[(i + _frame / 150) % Cycle.Length]);
            }
        }
    }
}

internal sealed class GalleryTitle : Component
{
    public Text? text;
    GalleryDriver? _driver;
    protected override void LateUpdate()
    {
        // Searches until a driver is found, then keeps it. Until then the caption falls back to
        // skin 0, shown as 1.
        _driver ??= FindObjectOfType<GalleryDriver>();
        int skin = _driver?.Skin ?? 0;
        if (text != null) text.text = $"Brinemaw fish  ·  skin {skin + 1} of {FishKit.SkinCount}  <size=16><color=#9fdcf0>(1 2 3: skin · space: bite)</color></size>";
    }
}
