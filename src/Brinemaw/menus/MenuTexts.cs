using Brinemaw.Profile;

namespace Brinemaw.Menus;

/// <summary>
/// The menus' texts: the table's keys through <see cref="GameManager.GetTextUI"/> (English when no manager
/// runs, as in a bare test world), and the few labels of the title screens that the table has no key for,
/// in all four languages.
/// </summary>
public static class MenuTexts
{
    private static readonly Dictionary<string, string> English = LanguageTables.English.ToDictionary(e => e.Key, e => e.Text);

    private static GameManager? Manager => Engine.World.Current is null ? null : GameManager.instance;

    public static GameManager.Language Current => Manager?.language ?? GameManager.Language.English;

    /// <summary>A table text; a key the loaded table lacks gives an empty text.</summary>
    public static string Get(string key)
    {
        if (Manager is { } gm) return gm.GetTextUI(key) ?? "";
        return English.TryGetValue(key, out var t) ? t : "";
    }

    /// <summary>A title-screen label without a table key, in the current language.</summary>
    public static string Extra(string id)
    {
        if (!Extras.TryGetValue(id, out var row)) return id;
        return Current switch
        {
            GameManager.Language.Chinese => row.zh,
            GameManager.Language.Japanese => row.ja,
            GameManager.Language.TChinese => row.tw,
            _ => row.en,
        };
    }

    /// <summary>The names of the languages, each in its own script, in <see cref="GameManager.Language"/> order.</summary>
    public static readonly string[] LanguageNames = ["简体中文", "English", "日本語", "繁體中文"];

    private static readonly Dictionary<string, (string en, string zh, string ja, string tw)> Extras = new()
    {
        ["Shop"] = ("Shop", "商店", "ショップ", "商店"),
        ["Ranking"] = ("Ranking", "排行榜", "ランキング", "排行榜"),
        ["Language"] = ("Language", "语言", "言語", "語言"),
        ["MouseSteers"] = ("Mouse Always Steers", "鼠标始终控制方向", "マウスで常に操縦", "滑鼠始終控制方向"),
        ["Quit"] = ("Quit", "退出", "終了", "退出"),
        ["Nickname"] = ("Nickname", "昵称", "ニックネーム", "暱稱"),
        ["Mode"] = ("Mode", "模式", "モード", "模式"),
        ["RoomSize"] = ("Room Size", "房间人数", "部屋の人数", "房間人數"),
        ["PlayersCount"] = ("{0} players", "{0} 人", "{0} 人", "{0} 人"),
        ["NoRooms"] = ("No rooms found. Create one!", "没有找到房间。来创建一个吧！", "部屋が見つかりません。作ってみよう！", "沒有找到房間。來建立一個吧！"),
        ["Close"] = ("Close", "关闭", "閉じる", "關閉"),
        ["Region"] = ("Region", "地区", "地域", "地區"),
        ["Day"] = ("Day {0}", "第{0}天", "{0}日目", "第{0}天"),
        ["Collected"] = ("Collected!", "已领取！", "受け取り済み！", "已領取！"),
        ["YouGot"] = ("You got...", "你获得了……", "獲得したもの…", "你獲得了……"),
        ["Coins"] = ("{0} coins", "{0} 金币", "{0} コイン", "{0} 金幣"),
        ["Emotes"] = ("{0} emotes", "{0} 个表情", "スタンプ {0} 個", "{0} 個表情"),
        ["ComeBack"] = ("Come back tomorrow for the next reward!", "明天再来领取下一份奖励吧！", "次のごほうびはまた明日！", "明天再來領取下一份獎勵吧！"),
        ["Level"] = ("Lv. {0}", "等级 {0}", "Lv. {0}", "等級 {0}"),
        ["Tips"] = ("Enter: choose   Esc: back   Arrows / pad: move", "回车：确认   Esc：返回   方向键 / 手柄：移动", "Enter：決定   Esc：戻る   矢印 / パッド：移動", "Enter：確認   Esc：返回   方向鍵 / 手把：移動"),
        ["NotConnected"] = ("Not connected.", "未连接。", "未接続。", "未連線。"),
        ["LeaveTitle"] = ("Leave the match?", "要离开比赛吗？", "試合を抜けますか？", "要離開比賽嗎？"),
        ["Empty"] = ("Nothing here yet. Play a match!", "这里还什么都没有。去打一场比赛吧！", "まだ何もありません。試合をしてみよう！", "這裡還什麼都沒有。去打一場比賽吧！"),
        ["Score"] = ("Score", "得分", "スコア", "得分"),
        ["Date"] = ("Date", "日期", "日付", "日期"),
    };
}
