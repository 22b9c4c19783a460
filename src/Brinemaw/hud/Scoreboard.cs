using System.Collections;
using System.Globalization;
using System.Numerics;
using Brinemaw.Engine;
using Brinemaw.Engine.Input;
using Brinemaw.Engine.UI;
using Brinemaw.Fish;
using Brinemaw.Match;

namespace Brinemaw.Hud;

/// <summary>The live scoreboard: every fish ranked by score, refreshed on a timer, with the local player's own place apart.</summary>
public sealed class PlayRKMG : Component
{
    private static readonly WorldLocal<PlayRKMG?> _instance = new();
    public static PlayRKMG? instance { get => _instance.Value; private set => _instance.Value = value; }

    public Text[] RK_List = [];
    public Text? My_number, My_content;
    public float CheckTime = 0.5f;
    /// <summary>The rows' panel, which Tab shows and hides; the own line stays.</summary>
    public GameObject? rowsPanel;
    public KeyCode toggleKey = KeyCode.Tab;
    private readonly List<CharacterBase> Slist = new();
    private string?[] _shownRows = [];
    private CharacterBase?[] _rowFish = [];
    private int[] _rowScore = [];
    private string? _shownNumber, _shownContent;
    private int _ownPlace = -1, _ownScore = int.MinValue;

    public IReadOnlyList<CharacterBase> RankingList => Slist;
    private WaitSeconds? _wait;
    private EventSystem? _tookTab;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void Start() => StartRoutine(RefreshLoop());

    protected override void OnEnable() => ClaimTab();

    protected override void OnDisable()
    {
        // the key goes back to the focus once the board is gone, so the title's menus step with it again
        if (_tookTab != null) _tookTab.tabMovesFocus = true;
        _tookTab = null;
    }

    protected override void Update()
    {
        ClaimTab();
        if (rowsPanel is not null && Input.GetKeyDown(toggleKey)) rowsPanel.SetActive(!rowsPanel.activeSelf);
    }

    /// <summary>While the board toggles with Tab, Tab does not also walk the focus over the skill and emote buttons, where Return would press them.</summary>
    private void ClaimTab()
    {
        if (toggleKey != KeyCode.Tab || EventSystem.current is not { } es || ReferenceEquals(es, _tookTab)) return;
        es.tabMovesFocus = false;
        _tookTab = es;
    }

    private IEnumerator RefreshLoop()
    {
        while (true)
        {
            Refresh();
            yield return _wait ??= new WaitSeconds(CheckTime);
        }
    }

    /// <summary>Ranks every fish, player fish first in list order then computer fish, by score, and writes the rows.</summary>
    public void Refresh()
    {
        if (_shownRows.Length != RK_List.Length)
        {
            _shownRows = new string?[RK_List.Length];
            _rowFish = new CharacterBase?[RK_List.Length];
            _rowScore = new int[RK_List.Length];
        }
        Rank(Slist);
        int n = Math.Max(RK_List.Length, Slist.Count);
        for (int i = 0; i < n; i++)
        {
            var fish = i < Slist.Count ? Slist[i] : null;
            if (fish is PlayerControl { IsOwner: true } own && (_ownPlace != i || _ownScore != own.Score))
            {
                _ownPlace = i;
                _ownScore = own.Score;
                Write(My_number, ref _shownNumber, (i + 1).ToString(CultureInfo.InvariantCulture));
                Write(My_content, ref _shownContent, PlayerNametagUI.NameOf(own) + "  " + own.Score.ToString(CultureInfo.InvariantCulture));
            }
            if (i >= RK_List.Length) continue;
            // a row is written again only when its fish or that fish's score changed
            int score = fish?.Score ?? 0;
            if (ReferenceEquals(_rowFish[i], fish) && _rowScore[i] == score && _shownRows[i] is not null) continue;
            _rowFish[i] = fish;
            _rowScore[i] = score;
            string row = fish is null ? "" : HudRules.ScoreRow(NameOf(fish), score);
            _shownRows[i] = row;
            RK_List[i].text = row;
        }
    }

    private static void Write(Text? text, ref string? shown, string value)
    {
        if (text is null || shown == value) return;
        shown = value;
        text.text = value;
    }

    private static string NameOf(CharacterBase fish) => fish is PlayerControl ? PlayerNametagUI.NameOf(fish) : fish.NickName;

    /// <summary>
    /// Player fish, then every other fish; by score, highest first. Equal scores go by the fish's network view id, which
    /// every client shares, so all clients show the same order (list order differs between clients).
    /// </summary>
    public static void Rank(List<CharacterBase> into)
    {
        into.Clear();
        foreach (var p in PlayerControl.playerList) if (p && !p.IsRemoved) into.Add(p);
        foreach (var c in CharacterBase.characterList) if (c && !c.IsRemoved && c is not PlayerControl) into.Add(c);
        // insertion sort: stable, and no allocation for the room's few fish
        for (int i = 1; i < into.Count; i++)
        {
            var x = into[i];
            int j = i - 1;
            while (j >= 0 && Before(x, into[j])) { into[j + 1] = into[j]; j--; }
            into[j + 1] = x;
        }
    }

    private static bool Before(CharacterBase a, CharacterBase b) =>
        a.Score != b.Score ? a.Score > b.Score : ViewId(a) < ViewId(b);

    private static int ViewId(CharacterBase c) => c.networkView is { } nv ? nv.ViewId : int.MaxValue;

    public const int Rows = 10;

    /// <summary>The scoreboard under the minimap at the top right: ten rows and the own place in gold below them.</summary>
    public static PlayRKMG Build(Transform canvas, float top)
    {
        var root = HudKit.Rect(canvas, "Scoreboard", new Vector2(1, 1), new Vector2(-14, top), new Vector2(250, 40));
        var rows = HudKit.Rect(root.transform, "Rows", new Vector2(0, 1), Vector2.Zero, new Vector2(250, 30 + Rows * 20));
        HudKit.Panel(rows);
        rows.gameObject.AddComponent<HudPanelArea>();
        // a crown heads the board: no word to translate
        var crown = HudKit.Rect(rows.transform, "Title", new Vector2(0, 1), new Vector2(14, -5), new Vector2(24, 18), new Vector2(0, 1));
        HudKit.Picture(crown, HudArt.Crown, HudArt.Gold);
        var key = HudKit.Rect(rows.transform, "Hint", new Vector2(1, 1), new Vector2(-10, -6), new Vector2(30, 16), new Vector2(1, 1));
        HudKit.Picture(key, HudArt.Pip, new Color(1, 1, 1, 0.16f));
        HudKit.Label(key.transform, "Text", "Tab", 11, HudArt.Soft, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(30, 16), TextAnchor.MiddleCenter);
        var list = new Text[Rows];
        for (int i = 0; i < Rows; i++)
        {
            float y = -26 - i * 20;
            var place = HudKit.Label(rows.transform, "Place" + (i + 1), (i + 1).ToString(CultureInfo.InvariantCulture), 14, i < 3 ? HudArt.Gold : HudArt.Soft, new Vector2(0, 1), new Vector2(12, y), new Vector2(24, 20), TextAnchor.MiddleRight);
            _ = place;
            list[i] = HudKit.Label(rows.transform, "Row" + (i + 1), "", 14, HudArt.Ink, new Vector2(0, 1), new Vector2(44, y), new Vector2(196, 20), TextAnchor.MiddleLeft, bold: false);
        }
        var own = HudKit.Rect(root.transform, "Own", new Vector2(0, 1), new Vector2(0, -(36 + Rows * 20)), new Vector2(250, 32));
        HudKit.Picture(own, HudArt.Frame, new Color(0.2f, 0.13f, 0.01f, 1f));
        own.gameObject.AddComponent<HudPanelArea>();
        var number = HudKit.Label(own.transform, "My_number", "-", 17, HudArt.Gold, new Vector2(0, 0.5f), new Vector2(12, 0), new Vector2(30, 28), TextAnchor.MiddleRight);
        number.rectTransform.pivot = new Vector2(0, 0.5f);
        var content = HudKit.Label(own.transform, "My_content", "", 15, HudArt.Ink, new Vector2(0, 0.5f), new Vector2(50, 0), new Vector2(190, 28), TextAnchor.MiddleLeft);
        content.rectTransform.pivot = new Vector2(0, 0.5f);
        var board = root.gameObject.AddComponent<PlayRKMG>();
        board.RK_List = list;
        board.My_number = number;
        board.My_content = content;
        board.rowsPanel = rows.gameObject;
        return board;
    }
}
