/*
 * Serves the time page and a health check over HTTP from one background thread. Start binds an
 * HttpListener, retrying when it picks the port itself, and hands it to the constructor, which
 * launches Loop. Loop takes one request at a time and passes it to Answer, so a slow client holds
 * up the next one. Dispose stops the listener, which ends the blocking wait and with it the
 * thread.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Brinemaw.Net.Web;

/// <summary>
/// The embedded room service's HTTP status port: "/time" (<see cref="JapanTimePage"/>) and "/health".
/// GET only; anything else is a 404 or 405. Runs on its own thread, answers each request whole and closes.
/// </summary>
public sealed class StatusHttpServer : IDisposable
{
    private readonly HttpListener _listener;
    private readonly Thread _thread;
    /// <summary>
    /// Called on the status thread for each time request, so a supplied clock must tolerate that.
    /// </summary>
    private readonly Func<DateTime> _utcNow;
    /// <summary>
    /// Written by the disposing thread and read by Loop, hence volatile.
    /// </summary>
    private volatile bool _stopping;

    public int Port { get; }
    /// <summary>Base address on this machine, e.g. "http://127.0.0.1:41234".</summary>
    public string Url => $"http://127.0.0.1:{Port}";
    public string TimeUrl => Url + JapanTimePage.Path;

    /// <summary>
    /// Expects a listener that is already started. The thread starts last, so Loop finds the fields
    /// set.
    /// </summary>
    private StatusHttpServer(HttpListener listener, int port, Func<DateTime> utcNow)
    {
        _listener = listener;
        Port = port;
        _utcNow = utcNow;
        _thread = new Thread(Loop) { IsBackground = true, Name = "status-http" };
        _thread.Start();
    }

    /// <param name="port">TCP port; 0 picks a free one.</param>
    /// <param name="allInterfaces">Also answer other machines (a hosting game).</param>
    public static StatusHttpServer Start(int port = 0, bool allInterfaces = false, Func<DateTime>? utcNow = null, NetLog? log = null)
    {
        // A fixed port gets one try and its exception reaches the caller. With port 0 a failed
        // bind picks another port, up to six tries in all, before the exception escapes.
        for (int attempt = 0; ; attempt++)
        {
            int p = port != 0 ? port : FreePort();
            var listener = new HttpListener();
            listener.Prefixes.Add(allInterfaces ? $"http://*:{p}/" : $"http://127.0.0.1:{p}/");
            try
            {
                listener.Start();
                (log ?? new NetLog()).Info($"status port: http://{(allInterfaces ? "*" : "127.0.0.1")}:{p}{JapanTimePage.Path}");
                return new StatusHttpServer(listener, p, utcNow ?? (() => DateTime.UtcNow));
            }
            catch (HttpListenerException) when (port == 0 && attempt < 5)
            {
                // the free port was taken between asking and listening: try another
                listener.Close();
            }
        }
    }

    /// <summary>
    /// Binding to port 0 lets the system choose. The probe releases the port before returning, so
    /// another process can take it before the listener binds.
    /// </summary>
    private static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int p = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return p;
    }

    private void Loop()
    {
        while (!_stopping)
        {
            HttpListenerContext ctx;
            // Blocks until a request arrives; stopping the listener makes it throw, which is the
            // normal way out of the loop.
            try { ctx = _listener.GetContext(); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            try { Answer(ctx); }
            catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException) { /* the asker went away */ }
        }
    }

    /// <summary>
    /// The method is checked before the path, so a POST to an unknown path gets 405, not 404. HEAD
    /// is answered like GET, with the same headers and length but no body.
    /// </summary>
    private void Answer(HttpListenerContext ctx)
    {
        var res = ctx.Response;
        string path = ctx.Request.Url?.AbsolutePath ?? "";
        int code;
        string body, type = "text/plain; charset=utf-8";
        if (ctx.Request.HttpMethod != "GET" && ctx.Request.HttpMethod != "HEAD") { code = 405; body = "GET only\n"; }
        else if (path == JapanTimePage.Path) { code = 200; body = JapanTimePage.Html(_utcNow()); type = "text/html; charset=utf-8"; }
        else if (path == "/health") { code = 200; body = "ok\n"; }
        else { code = 404; body = "not found\n"; }
        var bytes = Encoding.UTF8.GetBytes(body);
        res.StatusCode = code;
        res.ContentType = type;
        // Keeps caches from replaying an old time.
        res.Headers["Cache-Control"] = "no-store";
        // Counts encoded bytes, not characters, and has to be set before the body is written.
        res.ContentLength64 = bytes.Length;
        if (ctx.Request.HttpMethod != "HEAD") res.OutputStream.Write(bytes);
        res.Close();
    }

    public void Dispose()
    {
        // Set before the listener stops, so Loop also ends if it is busy answering. The join then
        // waits at most two seconds for that answer.
        _stopping = true;
        try { _listener.Stop(); _listener.Close(); } catch (ObjectDisposedException) { }
        _thread.Join(2000);
    }
}
