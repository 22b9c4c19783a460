/*
 * Builds the whole leaderboard page as one HTML string from boards that the caller has already
 * loaded, ranked and ordered. Render writes a fixed head with the styles, then one section per
 * board in the order given, then a footer with the time passed in as now. It reads no clock,
 * touches no database and keeps no state, so the same input gives the same page whatever the
 * server's culture.
 */
using System.Globalization;
using System.Net;
using System.Text;

namespace Brinemaw.Services;

/// <summary>The public leaderboard page: the six boards side by side, plain HTML, every name escaped.</summary>
public static class LeaderboardPage
{
    public static string Render(IReadOnlyList<(string id, List<BoardEntry> rows)> boards, DateTimeOffset now)
    {
        var sb = new StringBuilder(16 * 1024);
        // A raw string without interpolation, so the braces of the CSS stand as they are; making
        // it interpolated would turn them into placeholders.
        sb.Append("""
            <!DOCTYPE html>
            <html lang="en"><head><meta charset="utf-8"><meta name="viewport" content="width=device-width, initial-scale=1">
            <title>Brinemaw leaderboards</title>
            <style>
            body{margin:0;font-family:"DejaVu Sans","Noto Sans CJK SC","WenQuanYi Micro Hei",sans-serif;background:linear-gradient(#0b4f7d,#03152b) fixed;color:#e8f7ff}
            header{padding:24px 32px 8px}h1{margin:0;font-size:34px;letter-spacing:2px;color:#ffd34d;text-shadow:0 2px 0 #02233d}
            header p{margin:6px 0 0;color:#8fd8e8}
            main{display:grid;grid-template-columns:repeat(auto-fill,minmax(330px,1fr));gap:18px;padding:16px 32px 32px}
            section{background:rgba(3,18,32,.72);border:2px solid #2f8fb8;border-radius:14px;padding:12px 14px}
            h2{margin:0 0 8px;font-size:17px;color:#5fe0f0}
            table{width:100%;border-collapse:collapse;font-size:14px}th{text-align:left;color:#8fb8cc;font-weight:normal;border-bottom:1px solid #2f6f90;padding:3px 4px}
            td{padding:3px 4px}tr:nth-child(even) td{background:rgba(255,255,255,.05)}td.rank{width:3em;color:#8fb8cc}td.score,th.score{text-align:right;color:#ffd34d;font-variant-numeric:tabular-nums}
            tr.r1 td.rank{color:#ffd34d;font-weight:bold}tr.r2 td.rank{color:#d8e4ee;font-weight:bold}tr.r3 td.rank{color:#e0a070;font-weight:bold}
            p.empty{color:#8fb8cc;font-style:italic;margin:6px 0}
            </style></head><body>
            <header><h1>BRINEMAW</h1><p>Leaderboards &middot; the top players of the sea</p></header>
            <main>
            """);
        foreach (var (id, rows) in boards)
        {
            // A board missing from the catalogue still gets its section, headed by its bare id.
            string title = GameCatalog.BoardTitles.TryGetValue(id, out var t) ? t : id;
            sb.Append("<section id=\"").Append(WebUtility.HtmlEncode(id)).Append("\"><h2>").Append(WebUtility.HtmlEncode(title)).Append("</h2>");
            // An empty board closes its own section here, because the continue skips the closing
            // tags after the table.
            if (rows.Count == 0)
            {
                sb.Append("<p class=\"empty\">No scores yet.</p></section>\n");
                continue;
            }
            sb.Append("<table><thead><tr><th>#</th><th>Player</th><th class=\"score\">Score</th></tr></thead><tbody>");
            foreach (var r in rows)
            {
                // The rank doubles as the row's class: the styles colour r1, r2 and r3, so two
                // players sharing rank 1 both get the first colour. Invariant N0 groups digits
                // with commas, so 1234567 prints as 1,234,567.
                sb.Append("<tr class=\"r").Append(r.Rank.ToString(CultureInfo.InvariantCulture)).Append("\"><td class=\"rank\">")
                  .Append(r.Rank.ToString(CultureInfo.InvariantCulture)).Append("</td><td class=\"name\">").Append(WebUtility.HtmlEncode(r.Name))
                  .Append("</td><td class=\"score\">").Append(r.Score.ToString("N0", CultureInfo.InvariantCulture)).Append("</td></tr>");
            }
            sb.Append("</tbody></table></section>\n");
        }
        sb.Append("</main><footer style=\"padding:0 32px 24px;color:#6f98ac;font-size:12px\">Updated ")
          .Append(now.UtcDateTime.ToString("yyyy-MM-dd HH:mm 'UTC'", CultureInfo.InvariantCulture)).Append("</footer></body></html>");
        return sb.ToString();
    }
}
