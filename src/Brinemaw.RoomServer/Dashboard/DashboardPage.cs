/*
 * Builds the dashboard page once, when the type is initialised, by pasting style and finished
 * script into an HTML shell, and derives the content policy from hashes of those same two texts.
 * In the browser, refresh fetches the JSON and passes it to show, which fills the cards, the node
 * and region rows through keyedRows, and the footer. Script, markup and style are tied only by
 * strings: JSON field names, element ids and class names must agree, and a mismatch shows up in
 * the browser, not in the build. Page and policy belong together in one response.
 */
using System.Security.Cryptography;
using System.Text;

namespace Brinemaw.RoomServer.Dashboard;

/// <summary>
/// The operator dashboard: one static page whose own inline script polls the JSON form and fills the tables.
/// Every value reaches the page as text (the script makes elements and sets their text, never markup), and the
/// page's policy lets nothing run or load but its own script and style, fetched from this server.
/// </summary>
public static class DashboardPage
{
    /// <summary>
    /// The script fetches the relative address "cluster", which a browser resolves against this
    /// path: from "/dashboard" it becomes "/cluster", the value of ClusterStatusJson.Path. The two
    /// paths must therefore stay side by side. Serving the page at "/ops/dashboard" would make it
    /// ask for "/ops/cluster", and a trailing slash, "/dashboard/", would make it ask for
    /// "/dashboard/cluster". Because the address is relative, the page also works behind a proxy
    /// that puts the same prefix before both paths.
    /// </summary>
    public const string Path = "/dashboard";
    /// <summary>How often the page asks for the figures again.</summary>
    public const int RefreshMs = 1000;
    /// <summary>A live node whose relay delay p99 reaches this is marked slow.</summary>
    public const double SlowP99Ms = 10;

    /// <summary>
    /// The script drives the looks by setting classes: "stale" on the body shows the alert and
    /// turns the dot red, "slow" and "down" on a row recolour its state label, and "bad" or "warn"
    /// marks a card. A row of class "up" needs no rule, because the plain .state colours are the
    /// green ones. The .bar[hidden] rule is required, since the inline-block display of .bar would
    /// otherwise override the hidden attribute and leave an empty bar on dead nodes. The card grid
    /// has six columns for the six cards in the markup, so a seventh card would wrap.
    /// </summary>
    private const string Style = """
        :root { color-scheme: dark; --bg: #0b1622; --panel: #112233; --line: #1f3a52; --text: #d8e6f2; --muted: #7f98ad;
                --accent: #3fc1c9; --ok: #39c07a; --warn: #f0b429; --bad: #ef5350; }
        * { box-sizing: border-box; }
        body { margin: 0; background: var(--bg); color: var(--text); font: 14px/1.45 system-ui, "Segoe UI", "DejaVu Sans", sans-serif; }
        header { display: flex; align-items: baseline; gap: 16px; padding: 18px 28px; border-bottom: 1px solid var(--line); background: #0e1c2b; }
        h1 { margin: 0; font-size: 20px; font-weight: 600; letter-spacing: .02em; }
        h2 { margin: 0 0 10px; font-size: 13px; font-weight: 600; text-transform: uppercase; letter-spacing: .08em; color: var(--muted); }
        .chip { padding: 2px 10px; border: 1px solid var(--line); border-radius: 999px; color: var(--accent); font-size: 12px; }
        #updated { margin-left: auto; color: var(--muted); font-size: 12px; }
        #updated::before { content: ""; display: inline-block; width: 8px; height: 8px; margin-right: 6px; border-radius: 50%; background: var(--ok); }
        body.stale #updated::before { background: var(--bad); }
        #stale { display: none; margin: 16px 28px 0; padding: 10px 14px; border: 1px solid var(--bad); border-radius: 6px; background: #2a1316; color: #ffb3b0; }
        body.stale #stale { display: block; }
        main { padding: 20px 28px 28px; }
        .cards { display: grid; grid-template-columns: repeat(6, minmax(130px, 1fr)); gap: 12px; margin-bottom: 24px; }
        .card { padding: 12px 14px; border: 1px solid var(--line); border-radius: 8px; background: var(--panel); }
        .card .label { color: var(--muted); font-size: 12px; }
        .card .value { margin-top: 2px; font-size: 24px; font-weight: 600; font-variant-numeric: tabular-nums; }
        .card.bad .value { color: var(--bad); }
        .card.warn .value { color: var(--warn); }
        section { margin-bottom: 24px; }
        table { width: 100%; border-collapse: collapse; border: 1px solid var(--line); border-radius: 8px; background: var(--panel); }
        th, td { padding: 8px 12px; border-bottom: 1px solid var(--line); text-align: left; white-space: nowrap; }
        th { color: var(--muted); font-size: 12px; font-weight: 600; background: #0f2031; }
        td.num, th.num { text-align: right; font-variant-numeric: tabular-nums; }
        td.regions { white-space: normal; color: var(--muted); font-size: 12px; }
        tfoot td { font-weight: 600; border-top: 2px solid var(--line); background: #0f2031; }
        .state { display: inline-block; min-width: 52px; padding: 1px 8px; border-radius: 4px; font-size: 11px; font-weight: 700;
                 text-align: center; letter-spacing: .06em; text-transform: uppercase; background: #163b2a; color: var(--ok); }
        tr.slow .state { background: #3b3113; color: var(--warn); }
        tr.down .state { background: #3d1719; color: var(--bad); }
        tr.down td { color: var(--muted); }
        tr.down td.node { text-decoration: line-through; text-decoration-color: var(--bad); }
        tr.slow td.p99 { color: var(--warn); font-weight: 600; }
        .bar { display: inline-block; width: 90px; height: 6px; margin-left: 8px; vertical-align: middle; border-radius: 3px; background: #1c3347; overflow: hidden; }
        .bar[hidden] { display: none; }
        .bar > span { display: block; height: 100%; background: var(--accent); }
        .empty { padding: 14px; color: var(--muted); text-align: center; }
        footer { padding: 0 28px 24px; color: var(--muted); font-size: 12px; }
        """;

    /// <summary>
    /// A plain raw string, not an interpolated one, so the script's own braces and template
    /// literals pass through untouched. The next poll is set in the finally block, after an answer
    /// or a failure, so requests never overlap and one error doesn't end the polling. An exception
    /// in show counts as a failure too and marks the page stale. Load bars are relative to the
    /// busiest live node: loads 20 and 80 give widths of 25.0% and 100.0%, and a greatest load of 0
    /// gives 0.0% without dividing. Rates keep one decimal below 100 and are whole, grouped numbers
    /// from there.
    /// </summary>
    private const string Script = """
        "use strict";
        (() => {
          const refreshMs = REFRESH_MS, slowMs = SLOW_MS;
          const count = new Intl.NumberFormat("en-US");
          const $ = id => document.getElementById(id);
          let lastOk = null;

          function el(tag, cls, text) {
            const e = document.createElement(tag);
            if (cls) e.className = cls;
            if (text !== undefined) e.textContent = String(text);
            return e;
          }
          function num(v) { return Number.isFinite(v) ? v : 0; }
          function rate(v) { v = num(v); return v >= 100 ? count.format(Math.round(v)) : v.toFixed(1); }
          function ms(v) { return num(v).toFixed(2); }
          function regionLines(rs) {
            if (!Array.isArray(rs) || rs.length === 0) return ["—"];
            return rs.map(r => `${r.code} (UDP ${r.port}) · ${count.format(num(r.rooms))} rooms · ${count.format(num(r.playersOnline))} players`);
          }
          function setLines(e, lines) {
            const joined = lines.join("\n");
            if (e.dataset.lines === joined) return;
            e.dataset.lines = joined;
            e.replaceChildren(...lines.map(l => el("div", "", l)));
          }

          function set(e, text) { text = String(text); if (e.textContent !== text) e.textContent = text; }

          // Rows stay in place between refreshes (keyed by node or region), only their texts change, so a
          // selection or a pointer on the table survives the refresh.
          function keyedRows(body, items, key, make, fill, emptyText, columns) {
            const old = new Map();
            for (const tr of Array.from(body.rows)) if (tr.dataset.key !== undefined) old.set(tr.dataset.key, tr);
            if (items.length === 0) {
              const td = el("td", "empty", emptyText);
              td.colSpan = columns;
              const tr = el("tr"); tr.append(td);
              body.replaceChildren(tr);
              return;
            }
            const rows = items.map(item => {
              const k = String(key(item));
              let tr = old.get(k);
              if (!tr) { tr = make(); tr.dataset.key = k; }
              old.delete(k);
              fill(tr, item);
              return tr;
            });
            for (const tr of Array.from(body.rows)) if (!rows.includes(tr)) tr.remove();
            rows.forEach((tr, i) => { if (body.rows[i] !== tr) body.insertBefore(tr, body.rows[i] || null); });
          }

          const nodeCells = ["status", "node", "address", "num load", "num rooms", "num players", "num msgs", "num datagrams", "num p99", "regions"];
          function makeNodeRow() {
            const tr = el("tr");
            for (const c of nodeCells) tr.append(el("td", c));
            tr.cells[0].append(el("span", "state"));
            tr.cells[3].append(el("span", "value"), el("span", "bar"));
            tr.cells[3].lastChild.append(el("span"));
            return tr;
          }
          function fillNodeRow(tr, n, maxLoad) {
            const slow = n.alive && num(n.p99Ms) >= slowMs;
            const state = !n.alive ? "down" : slow ? "slow" : "up";
            if (tr.className !== state) tr.className = state;
            tr.dataset.node = String(n.nodeId);
            const c = tr.cells;
            set(c[0].firstChild, state);
            set(c[1], n.nodeId);
            set(c[2], n.address);
            set(c[3].firstChild, n.alive ? count.format(num(n.load)) : "—");
            c[3].lastChild.hidden = !n.alive;
            c[3].lastChild.firstChild.style.width = (n.alive && maxLoad > 0 ? Math.min(100, 100 * num(n.load) / maxLoad) : 0).toFixed(1) + "%";
            set(c[4], count.format(num(n.rooms)));
            set(c[5], count.format(num(n.players)));
            set(c[6], n.alive ? rate(n.messagesPerSecond) : "—");
            set(c[7], n.alive ? rate(n.datagramsPerSecond) : "—");
            set(c[8], n.alive ? ms(n.p99Ms) : "—");
            setLines(c[9], regionLines(n.regions));
          }

          function makeRegionRow() {
            const tr = el("tr");
            for (const c of ["code", "num nodes", "num rooms", "num players", "num inrooms"]) tr.append(el("td", c));
            return tr;
          }
          function fillRegionRow(tr, r) {
            tr.dataset.region = String(r.code);
            const c = tr.cells;
            set(c[0], r.code);
            set(c[1], count.format(num(r.nodes)));
            set(c[2], count.format(num(r.rooms)));
            set(c[3], count.format(num(r.playersOnline)));
            set(c[4], count.format(num(r.playersInRooms)));
          }

          function show(s) {
            const t = s.totals || {};
            const nodes = Array.isArray(s.nodes) ? s.nodes : [];
            set($("cluster-id"), s.clusterId);
            set($("sum-nodes"), `${num(t.nodesAlive)} / ${num(t.nodes)}`);
            $("card-nodes").classList.toggle("bad", num(t.nodesAlive) < num(t.nodes));
            set($("sum-rooms"), count.format(num(t.rooms)));
            set($("sum-players"), count.format(num(t.players)));
            set($("sum-msgs"), rate(t.messagesPerSecond));
            set($("sum-datagrams"), rate(t.datagramsPerSecond));
            set($("sum-p99"), ms(t.worstP99Ms));
            $("card-p99").classList.toggle("warn", num(t.worstP99Ms) >= slowMs);

            const live = nodes.filter(n => n.alive);
            const maxLoad = Math.max(0, ...live.map(n => num(n.load)));
            keyedRows($("nodes").tBodies[0], nodes, n => n.nodeId, makeNodeRow, (tr, n) => fillNodeRow(tr, n, maxLoad), "No nodes reported.", nodeCells.length);

            const foot = $("nodes-total");
            if (foot.cells.length === 0) for (const c of nodeCells) foot.append(el("td", c));
            const f = foot.cells;
            set(f[1], "Total, live nodes");
            set(f[2], `${num(t.nodesAlive)} of ${num(t.nodes)} up`);
            set(f[3], count.format(live.reduce((a, n) => a + num(n.load), 0)));
            set(f[4], count.format(num(t.rooms)));
            set(f[5], count.format(num(t.players)));
            set(f[6], rate(t.messagesPerSecond));
            set(f[7], rate(t.datagramsPerSecond));
            set(f[8], ms(t.worstP99Ms));
            set(f[9], "p99: the worst live node");

            const regions = Array.isArray(s.regions) ? s.regions : [];
            keyedRows($("regions").tBodies[0], regions, r => r.code, makeRegionRow, fillRegionRow, "No regions on live nodes.", 5);
            set($("updated"), "updated " + new Date(s.generatedUtc).toLocaleTimeString());
          }

          async function refresh() {
            try {
              const r = await fetch("cluster", { cache: "no-store", headers: { "Accept": "application/json" } });
              if (!r.ok) throw new Error("HTTP " + r.status);
              show(await r.json());
              lastOk = new Date();
              document.body.classList.remove("stale");
            } catch (e) {
              $("stale").textContent = "No answer from the server" + (lastOk ? " since " + lastOk.toLocaleTimeString() : "") + " (" + e.message + "); the figures shown are old.";
              document.body.classList.add("stale");
            } finally {
              setTimeout(refresh, refreshMs);
            }
          }
          refresh();
        })();
        """;

    /// <summary>
    /// Fills in the two placeholders, so the script's first constants read refreshMs = 1000 and
    /// slowMs = 10. Invariant culture matters because a threshold such as 2.5 could otherwise come
    /// out as "2,5" on some machines, which is a syntax error in that const list. This field must
    /// stay above Html and ContentSecurityPolicy: static initialisers run in textual order, and
    /// below them it would still be null, leaving the script element empty and making Hash throw.
    /// Both use this text rather than Script, as the hash has to cover what the browser really
    /// receives.
    /// </summary>
    private static readonly string ScriptText = Script
        .Replace("REFRESH_MS", RefreshMs.ToString(System.Globalization.CultureInfo.InvariantCulture))
        .Replace("SLOW_MS", SlowP99Ms.ToString(System.Globalization.CultureInfo.InvariantCulture));

    /// <summary>The page itself; the same bytes on every request, nothing of the cluster is in it.</summary>
    public static readonly string Html = $"""
        <!DOCTYPE html>
        <html lang="en">
        <head>
        <meta charset="utf-8">
        <meta name="viewport" content="width=device-width, initial-scale=1">
        <title>Brinemaw cluster</title>
        <style>{Style}</style>
        </head>
        <body>
        <header><h1>Brinemaw cluster</h1><span class="chip" id="cluster-id">…</span><span id="updated">waiting for figures</span></header>
        <div id="stale" role="alert"></div>
        <main>
        <div class="cards">
          <div class="card" id="card-nodes"><div class="label">Nodes up</div><div class="value" id="sum-nodes">–</div></div>
          <div class="card"><div class="label">Rooms</div><div class="value" id="sum-rooms">–</div></div>
          <div class="card"><div class="label">Players</div><div class="value" id="sum-players">–</div></div>
          <div class="card"><div class="label">Messages / s</div><div class="value" id="sum-msgs">–</div></div>
          <div class="card"><div class="label">Datagrams / s</div><div class="value" id="sum-datagrams">–</div></div>
          <div class="card" id="card-p99"><div class="label">Relay delay p99 (ms)</div><div class="value" id="sum-p99">–</div></div>
        </div>
        <section>
        <h2>Nodes</h2>
        <table id="nodes">
        <thead><tr><th>State</th><th>Node</th><th>Address</th><th class="num">Load</th><th class="num">Rooms</th><th class="num">Players</th><th class="num">Messages / s</th><th class="num">Datagrams / s</th><th class="num">p99 ms</th><th>Regions</th></tr></thead>
        <tbody></tbody>
        <tfoot><tr id="nodes-total"></tr></tfoot>
        </table>
        </section>
        <section>
        <h2>Regions</h2>
        <table id="regions">
        <thead><tr><th>Region</th><th class="num">Nodes</th><th class="num">Rooms</th><th class="num">Players online</th><th class="num">Players in rooms</th></tr></thead>
        <tbody></tbody>
        </table>
        </section>
        </main>
        <footer>Rates and the relay delay (receipt to forward, 99th percentile) are over the last few seconds; a node is marked slow from {SlowP99Ms.ToString(System.Globalization.CultureInfo.InvariantCulture)} ms. Refreshed every second. The same figures as JSON: <span class="chip">{ClusterStatusJson.Path}</span></footer>
        <script>{ScriptText}</script>
        </body>
        </html>
        """;

    /// <summary>
    /// Only this page's own script and style may run, by their hashes; it may fetch from this server alone, load
    /// nothing else, be framed by nobody, and assigning markup from a string is refused outright.
    /// </summary>
    public static readonly string ContentSecurityPolicy =
        $"default-src 'none'; script-src '{Hash(ScriptText)}'; style-src '{Hash(Style)}'; connect-src 'self'; img-src 'none'; "
        + "base-uri 'none'; form-action 'none'; frame-ancestors 'none'; require-trusted-types-for 'script'; trusted-types 'none'";

    /// <summary>
    /// Gives the hash source form the policy expects: the algorithm name, a dash, then the 32-byte
    /// digest in standard Base64, 44 characters long; the caller adds the single quotes around it.
    /// The browser hashes the text between the opening and closing tags, so even one space or line
    /// break added there in Html, but not in the hashed string, makes it refuse the block. UTF-8
    /// matches the page's declared charset, which counts because the script holds characters
    /// outside ASCII, such as the dash shown for a dead node. Inline style attributes in the markup
    /// aren't covered by this hash.
    /// </summary>
    private static string Hash(string inline) => "sha256-" + Convert.ToBase64String(SHA256.HashData(Encoding.UTF8.GetBytes(inline)));
}
