using System.Globalization;
using Brinemaw.Engine;
using Brinemaw.Engine.UI;
using Brinemaw.Menus;
using Brinemaw.Platform;
using Brinemaw.Profile;

namespace Brinemaw.Lobby;

/// <summary>
/// The region screen: the current region, ping and player counts, and one button per region the service
/// offers (plus "AUTO"); a button switches the lobby to that region.
/// </summary>
public sealed class RegionSelector : NetworkBehaviour
{
    public RoomLobby? targetRoomLobby;
    public Text? serverInfoText;
    public Text? totalPlayerCountDisplay, lobbyCountDisplay, inGameCountDisplay;
    /// <summary>Rebuilds the region buttons when the offered regions change (set by the screen that owns them).</summary>
    public Action<IReadOnlyList<string>>? onRegionsChanged;

    private string _offered = "";

    /// <summary>Region codes with their names in simplified Chinese, English, Japanese and traditional Chinese.</summary>
    public static readonly IReadOnlyDictionary<string, (string en, string zh, string ja, string tw)> Names = new Dictionary<string, (string, string, string, string)>
    {
        ["asia"] = ("Asia - Singapore", "亚洲（新加坡）", "アジア（シンガポール）", "亞洲（新加坡）"),
        ["au"] = ("Australia - Melbourne", "澳大利亚（墨尔本）", "オーストラリア（メルボルン）", "澳大利亞（墨爾本）"),
        ["cae"] = ("Canada East - Montréal", "加拿大（蒙特利尔）", "カナダ（モントリオール）", "加拿大（蒙特利爾）"),
        ["cn"] = ("China - Shanghai", "中国（上海）", "中国（上海）", "中國（上海）"),
        ["eu"] = ("Europe - Amsterdam", "欧洲（阿姆斯特丹）", "ヨーロッパ（アムステルダム）", "歐洲（阿姆斯特丹）"),
        ["in"] = ("India - Chennai", "印度（钦奈）", "インド（チェンナイ）", "印度（欽奈）"),
        ["jp"] = ("Japan - Tokyo", "日本（东京）", "日本（東京）", "日本（東京）"),
        ["kr"] = ("Korea - Seoul", "韩国（汉城）", "韓国（ソウル）", "韓國（漢城）"),
        ["ru"] = ("Russia West - Moscow", "俄罗斯西（莫斯科）", "ロシア西部（モスクワ）", "俄羅斯西（莫斯科）"),
        ["rue"] = ("Russia East - Khabarovsk", "俄罗斯东（哈巴罗夫斯克）", "ロシア東部（ハバロフスク）", "俄羅斯東（哈巴羅夫斯克）"),
        ["sa"] = ("South America - São Paulo", "南美洲（圣保罗）", "南米（サンパウロ）", "南美洲（聖保羅）"),
        ["us"] = ("USA East - Washington", "美国东（华盛顿）", "アメリカ東部（ワシントン）", "美國東（華盛頓）"),
        ["usw"] = ("USA West - San José", "美国西（圣荷西）", "アメリカ西部（サンホセ）", "美國西（聖荷西）"),
    };

    /// <summary>The label key of each region button, by code.</summary>
    public static readonly IReadOnlyDictionary<string, string> ButtonKeys = new Dictionary<string, string>
    {
        ["AUTO"] = "T_SS_ServerAUTO", ["asia"] = "T_SS_ServerASIA", ["au"] = "T_SS_ServerAUS", ["cae"] = "T_SS_ServerCA",
        ["cn"] = "T_SS_ServerCN", ["eu"] = "T_SS_ServerEU", ["in"] = "T_SS_ServerIN", ["jp"] = "T_SS_ServerJP",
        ["kr"] = "T_SS_ServerKR", ["ru"] = "T_SS_ServerRUW", ["rue"] = "T_SS_ServerRUE", ["sa"] = "T_SS_ServerSA",
        ["us"] = "T_SS_ServerUSE", ["usw"] = "T_SS_ServerUSW",
    };

    /// <summary>The lobby's server-line name of a region (English): "NONE" for no region, the code itself when unknown.</summary>
    public static string RegionName(string code) =>
        string.IsNullOrEmpty(code) ? "NONE" : Names.TryGetValue(code, out var n) ? n.en : code;

    /// <summary>A region's display name in a language (0 Chinese, 1 English, 2 Japanese, 3 traditional Chinese; others English).</summary>
    public static string convertRegionText(string code, int language, string currentServerAddress = "")
    {
        if (string.IsNullOrEmpty(code)) return currentServerAddress;
        if (!Names.TryGetValue(code, out var n)) return code;
        return language switch { 0 => n.zh, 2 => n.ja, 3 => n.tw, _ => n.en };
    }

    public static string convertRegionText(string code) =>
        convertRegionText(code, (int)(GameManager.instance?.language ?? GameManager.Language.English), RoomNetwork.Client?.ServerAddress ?? "");

    /// <summary>The label of a region's button: its key's text, else its display name.</summary>
    public static string ButtonLabel(string code) =>
        ButtonKeys.TryGetValue(code, out var key) && MenuTexts.Get(key) is { Length: > 0 } t ? t : convertRegionText(code);

    public void ConnectToRegion(string code)
    {
        if (targetRoomLobby == null)
        {
            targetRoomLobby = RoomLobby.instance;
            Debug.Log("The region screen chose the live lobby automatically.");
        }
        targetRoomLobby?.ConnectToRegion(code);
    }

    /// <summary>"AUTO" and every region code the room service offers, in its order.</summary>
    public static List<string> OfferedRegions()
    {
        var list = new List<string> { "AUTO" };
        if (RoomNetwork.Client is { } c) foreach (var r in c.Regions) if (!list.Contains(r.Code)) list.Add(r.Code);
        return list;
    }

    protected override void OnEnable() => RefreshRegions();

    public override void OnRegionListReceived(IReadOnlyList<Net.RegionInfo> regions) => RefreshRegions();

    private void RefreshRegions()
    {
        var offered = OfferedRegions();
        string key = string.Join(",", offered);
        if (key == _offered) return;
        _offered = key;
        onRegionsChanged?.Invoke(offered);
    }

    protected override void LateUpdate()
    {
        var c = RoomNetwork.Client;
        if (serverInfoText != null)
            serverInfoText.text = c is { IsConnectedAndReady: true }
                ? string.Format(CultureInfo.InvariantCulture, MenuTexts.Get("T_SS_Info"), convertRegionText(c.CurrentRegion), c.Ping)
                : "Not connected.";
        var s = c?.AppStats ?? default;
        if (totalPlayerCountDisplay != null) totalPlayerCountDisplay.text = s.PlayersOnline.ToString(CultureInfo.InvariantCulture);
        if (lobbyCountDisplay != null) lobbyCountDisplay.text = s.PlayersOnMaster.ToString(CultureInfo.InvariantCulture);
        if (inGameCountDisplay != null) inGameCountDisplay.text = s.PlayersInRooms.ToString(CultureInfo.InvariantCulture);
        if (c != null) RefreshRegions();
    }
}
