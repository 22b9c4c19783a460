using System.Numerics;
using Brinemaw.Engine;
using Brinemaw.Engine.UI;
using Brinemaw.Engine.Physics;
using Brinemaw.Fish;

namespace Brinemaw.Hud;

/// <summary>On every fish: places its mark on the minimap and keeps it shown while the fish lives and is not the local one.</summary>
public sealed class MiniMapTarget : Component
{
    public string markTemplate = MiniMapMark.Template;
    public MiniMapMark? mark;
    public GameObject? defaultMark;
    public bool isLocalPlayer;
    public bool isTerminating;
    private CharacterBase? targetFish;

    public CharacterBase? TargetFish => targetFish;

    protected override void Awake() => targetFish = GetComponent<CharacterBase>();

    protected override void Start() => Initialize();

    public void Initialize()
    {
        isLocalPlayer = targetFish is PlayerControl { isLocalPlayer: true, IsOwner: true };
        if (mark is null && world.Templates.Contains(markTemplate))
        {
            mark = Instantiate(markTemplate).GetComponent<MiniMapMark>();
            mark?.SetTarget(this);
        }
        ShowMark(!isLocalPlayer);
    }

    protected override void Update()
    {
        if (isTerminating) return;
        ShowMark(targetFish is { isDead: false } && !isLocalPlayer);
    }

    public void ShowMark(bool show)
    {
        if (mark is not null && mark.gameObject.activeSelf != show) mark.gameObject.SetActive(show);
        // the own icon stands in for the local fish's mark only; another fish's dead body shows neither
        bool own = !show && isLocalPlayer;
        if (defaultMark is not null && defaultMark.activeSelf != own) defaultMark.SetActive(own);
    }

    protected override void OnDestroy()
    {
        isTerminating = true;
        if (mark is not null) Destroy(mark.gameObject);
    }
}

/// <summary>A fish's mark on the minimap, crowned gold, silver or bronze for the three leaders of the scoreboard.</summary>
public sealed class MiniMapMark : Component
{
    public const string Template = "MiniMapMark";
    public SpriteRenderer? firstPlaceCrown, topThreeCrown;
    public MiniMapTarget? target;
    public static readonly Color gold = new(1, 0.8f, 0, 1), silver = new(0.6f, 0.8f, 0.8f, 1), bronze = new(0.6f, 0.4f, 0.2f, 1);
    public int shownCrown = -1;

    public void SetTarget(MiniMapTarget target) => this.target = target;

    protected override void Update()
    {
        var board = PlayRKMG.instance;
        if (board is null) return;
        if (target is null || target.IsRemoved)
        {
            Debug.LogWarning("Minimap Target Lost!");
            return;
        }
        var p = target.transform.position;
        transform.position = new Vector3(p.X, p.Y, p.Z - 2);
        var list = board.RankingList;
        int place = -1;
        for (int i = 0; i < list.Count && i < 3; i++) if (ReferenceEquals(list[i], target.TargetFish)) place = i;
        ShowCrown(place < 0 ? 0 : HudRules.Crown(place, list.Count));
    }

    /// <summary>0 none, 1 gold, 2 silver, 3 bronze.</summary>
    public void ShowCrown(int position)
    {
        if (position == shownCrown) return;
        shownCrown = position;
        void Set(SpriteRenderer? r, bool on) { if (r is not null && r.gameObject.activeSelf != on) r.gameObject.SetActive(on); }
        switch (position)
        {
            case 1:
                Set(firstPlaceCrown, true);
                Set(topThreeCrown, firstPlaceCrown is null);
                (firstPlaceCrown ?? topThreeCrown)!.color = gold;
                break;
            case 2:
            case 3:
                Set(topThreeCrown, true);
                Set(firstPlaceCrown, topThreeCrown is null);
                var r2 = topThreeCrown ?? firstPlaceCrown;
                if (r2 is not null) r2.color = position == 2 ? silver : bronze;
                break;
            default:
                Set(firstPlaceCrown, false);
                Set(topThreeCrown, false);
                break;
        }
    }

    /// <summary>The mark's template: a dot drawn only by the minimap camera, with a big crown and a small one over it.</summary>
    public static GameObject Build(World world)
    {
        int layer = Math.Max(0, LayerMask.NameToLayer(Match.ArenaLayout.MinimapLayer));
        var go = world.CreateObject(Template);
        go.layer = layer;
        var dot = go.AddComponent<SpriteRenderer>();
        dot.sprite = HudArt.MapDot;
        dot.color = new Color(1f, 0.45f, 0.4f);
        dot.sortingOrder = 300;
        go.transform.localScale = new Vector3(5, 5, 1);
        SpriteRenderer Crown(string name, float size, float y)
        {
            var c = world.CreateObject(name);
            c.layer = layer;
            c.transform.SetParent(go.transform, false);
            c.transform.localPosition = new Vector3(0, y, 0);
            c.transform.localScale = new Vector3(size, size, 1);
            var r = c.AddComponent<SpriteRenderer>();
            r.sprite = HudArt.Crown;
            r.sortingOrder = 301;
            c.SetActive(false);
            return r;
        }
        var m = go.AddComponent<MiniMapMark>();
        m.firstPlaceCrown = Crown("FirstPlaceCrown", 2.1f, 0.75f);
        m.topThreeCrown = Crown("TopThreeCrown", 1.7f, 0.75f);
        return m.gameObject;
    }
}

/// <summary>The minimap icon under a fish keeps one size on the minimap while the fish grows.</summary>
public sealed class MiniMapICO : Component
{
    public CharacterBase? player;

    protected override void LateUpdate()
    {
        if (player is null || player.BodyScale <= 0) return;
        float k = 1 / player.BodyScale;
        transform.localScale = new Vector3(k * Size, k * Size, 1);
    }

    public float Size = 6f;

    /// <summary>Adds the local fish's own minimap icon under a fish: shown instead of the mark for the local fish.</summary>
    public static GameObject AddTo(GameObject fish)
    {
        int layer = Math.Max(0, LayerMask.NameToLayer(Match.ArenaLayout.MinimapLayer));
        var go = fish.world.CreateObject("MiniMapICO");
        go.layer = layer;
        go.transform.SetParent(fish.transform, false);
        go.transform.localPosition = new Vector3(0, 0, -2);
        var r = go.AddComponent<SpriteRenderer>();
        r.sprite = HudArt.MapSelf;
        r.color = new Color(0.55f, 1f, 0.95f);
        r.sortingOrder = 310;
        var ico = go.AddComponent<MiniMapICO>();
        ico.player = fish.GetComponent<CharacterBase>();
        return go;
    }
}
