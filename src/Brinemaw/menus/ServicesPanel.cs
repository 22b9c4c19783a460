/*
 * Supplies the translated names for the service's achievements and boards, and fills the
 * achievements panel from the game service. Showing the panel subscribes it to delivered reports
 * and reloads it, and each delivery while it is shown reloads it again. A reload requests the
 * achievements and then each board; the answers arrive in callbacks that write straight to the
 * controls registered in rows and boards, so those must be filled before a reload can show
 * anything.
 */
using System.Numerics;
using Brinemaw.Engine;
using Brinemaw.Engine.UI;
using Brinemaw.Profile;

namespace Brinemaw.Menus;

/// <summary>Names of the achievements and boards as the menus show them, in the four languages (table order of the game's languages).</summary>
public static class ServiceTexts
{
    /// <summary>
    /// Each row needs all four texts in this order, because Get uses the language's number as the
    /// index.
    /// </summary>
    static readonly Dictionary<string, string[]> Names = new()
    {
        // simplified Chinese, English, Japanese, traditional Chinese
        ["achievement_hungry_herbivore"] = ["饥饿的食草鱼", "Hungry Herbivore", "腹ペコ草食魚", "飢餓的食草魚"],
        ["achievement_cantankerous_carnivore"] = ["暴躁的食肉鱼", "Cantankerous Carnivore", "気難しい肉食魚", "暴躁的食肉魚"],
        ["achievement_marine_lawnmower"] = ["海底割草机", "Marine Lawnmower", "海の芝刈り機", "海底割草機"],
        ["achievement_mince_machine"] = ["绞肉机", "Mince Machine", "ミンチマシーン", "絞肉機"],
        ["achievement_first_blood"] = ["第一滴血", "First Blood", "ファーストブラッド", "第一滴血"],
        ["achievement_bloodthirsty_barracuda"] = ["嗜血梭鱼", "Bloodthirsty Barracuda", "血に飢えたバラクーダ", "嗜血梭魚"],
        ["achievement_undersea_juggernaut"] = ["海底霸主", "Undersea Juggernaut", "海底の覇者", "海底霸主"],
        ["achievement_grab_that_coin"] = ["抓住那枚金币", "Grab That Coin", "コインをつかめ", "抓住那枚金幣"],
        ["achievement_coin_trawler"] = ["金币拖网", "Coin Trawler", "コイン漁船", "金幣拖網"],
        ["achievement_show_some_emotion"] = ["表达一下", "Show Some Emotion", "感情を見せて", "表達一下"],
        ["achievement_emotional_to_the_max"] = ["情绪爆表", "Emotional to the Max", "感情MAX", "情緒爆表"],
        ["leaderboard_total_enemies_killed"] = ["击败敌人总数", "Total Enemies Killed", "倒した敵の合計", "擊敗敵人總數"],
        ["leaderboard_total_grass_eaten"] = ["吃草总数", "Total Grass Eaten", "食べた草の合計", "吃草總數"],
        ["leaderboard_total_meat_eaten"] = ["吃肉总数", "Total Meat Eaten", "食べた肉の合計", "吃肉總數"],
        ["leaderboard_most_enemies_killed_in_one_match"] = ["单场最多击败", "Most Kills in One Match", "1試合の最多撃破", "單場最多擊敗"],
        ["leaderboard_most_grass_eaten_in_one_match"] = ["单场最多吃草", "Most Grass in One Match", "1試合の最多草", "單場最多吃草"],
        ["leaderboard_most_meat_eaten_in_one_match"] = ["单场最多吃肉", "Most Meat in One Match", "1試合の最多肉", "單場最多吃肉"],
        ["title"] = ["成就与排行榜", "Achievements & Leaderboards", "実績とランキング", "成就與排行榜"],
        ["offline"] = ["无法连接游戏服务", "The game service cannot be reached", "ゲームサービスに接続できません", "無法連接遊戲服務"],
        ["you"] = ["你", "You", "あなた", "你"],
        ["noadvert"] = ["暂时没有可观看的视频，请稍后再试。", "No video is available right now. Please try again later.", "今は見られる動画がありません。あとでもう一度お試しください。", "暫時沒有可觀看的影片，請稍後再試。"],
    };

    /// <summary>A mark for a label built before the language is known; <see cref="MenuText"/> fills it in.</summary>
    public static string Mark(string id) => "\u0003" + id + "\u0002";

    public static string Get(string id)
    {
        // Without a manager the language is English. An id missing from the table comes back
        // unchanged, so it shows up as raw text rather than as an empty label.
        int lang = (int)(GameManager.instance?.language ?? GameManager.Language.English);
        return Names.TryGetValue(id, out var n) ? n[Math.Clamp(lang, 0, 3)] : id;
    }
}

/// <summary>The achievements list (progress bars, unlocked ones gilded) and the six boards with the player's own rank.</summary>
public sealed class AchievementsPanel : Component
{
    /// <summary>
    /// Keyed by the service's achievement id; an achievement in the answer that has no row here is
    /// skipped.
    /// </summary>
    public readonly Dictionary<string, (Image bar, Text pct, Image medal)> rows = new();
    public readonly List<(string board, Text text)> boards = new();
    public Text? status;
    /// <summary>
    /// False from the start of each reload until the achievements arrive successfully; the boards
    /// have no influence on it.
    /// </summary>
    public bool loaded { get; private set; }

    protected override void OnEnable()
    {
        // Paired with the removal in OnDisable: a hidden panel does not reload, and showing it
        // again does not leave two subscriptions that would each start a reload.
        GameServices.Current.ReportsDelivered += Reload;
        Reload();
    }

    protected override void OnDisable() => GameServices.Current.ReportsDelivered -= Reload;

    public void Reload()
    {
        loaded = false;
        var s = GameServices.Current;
        GameServicesPump.Ensure();
        if (!s.IsSignedIn)
        {
            // Signed out, nothing is requested, so rows and boards keep what they showed before.
            if (status != null) status.text = "Not signed in";
            return;
        }
        s.LoadAchievements((outcome, list) =>
        {
            // A successful outcome without a list counts as a failure too. The bars keep their
            // former state and loaded stays false.
            if (outcome != ServiceOutcome.Ok || list is null)
            {
                if (status != null) status.text = ServiceTexts.Get("offline");
                return;
            }
            if (status != null) status.text = "";
            foreach (var a in list)
            {
                if (!rows.TryGetValue(a.Id, out var r)) continue;
                // Progress is a percentage, while the bar takes 0 to 1: 45.7 fills 0.457 of it.
                float f = (float)Math.Clamp(a.Progress / 100.0, 0, 1);
                r.bar.fillAmount = f;
                r.bar.color = a.Unlocked ? MenuArt.Gold : new Color(0.35f, 0.85f, 1f);
                // Rounded down, so 99.9 reads "99%" and the label does not claim completion early.
                r.pct.text = ((int)Math.Floor(a.Progress)) + "%";
                r.medal.color = a.Unlocked ? Color.white : new Color(0.3f, 0.35f, 0.4f, 0.8f);
            }
            loaded = true;
        });
        foreach (var (board, text) in boards)
        {
            // Each callback keeps hold of its own label, so the answers may come in any order and
            // still land on the right board.
            var t = text;
            s.LoadBoard(board, 3, (outcome, b) =>
            {
                // A board that fails keeps its previous text and leaves the status line alone; the
                // other boards are unaffected.
                if (outcome != ServiceOutcome.Ok || b is null) return;
                // The line carries color markup of its own, which is why the name has to pass
                // through Esc before it is inserted.
                var lines = b.Entries.Select(e => $"{e.Rank}. {Esc(e.Name)}  <color=#ffd34d>{e.Score:N0}</color>").ToList();
                // The player's own rank follows the entries as a last line, and is left out when
                // the answer has none.
                if (b.Me is { } me) lines.Add($"<color=#8fe6f7>{ServiceTexts.Get("you")}: #{me.Rank}  {me.Score:N0}</color>");
                t.text = string.Join("\n", lines);
            });
        }
    }

    /// <summary>Names are the players' own text: their markup must not style the list.</summary>
    private static string Esc(string name) => name.Replace("<", "‹").Replace(">", "›");
}
