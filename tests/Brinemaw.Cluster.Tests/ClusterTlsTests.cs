/*
 * Checks both sides of TLS between nodes, using certificates generated for the run. First, two
 * nodes started with the same certificate file must share a room across name servers, which needs
 * working traffic between them. Then a bare TLS client with a different certificate dials a's silo
 * port and must be turned away, either during the handshake or on the first read.
 */
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using static Brinemaw.Cluster.Tests.Players;

namespace Brinemaw.Cluster.Tests;

/// <summary>Nodes that talk over TLS with the cluster's certificate, and a stranger with another one.</summary>
public sealed class ClusterTlsTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "brinemaw-tls-" + Guid.NewGuid().ToString("N")[..8]);

    /// <summary>
    /// The test framework makes a new instance for each test, so each has its own directory,
    /// removed again in Dispose.
    /// </summary>
    public ClusterTlsTests() => Directory.CreateDirectory(_dir);

    /// <summary>
    /// The returned certificate carries its private key, which both the exported file and the
    /// stranger's client authentication need.
    /// </summary>
    private static X509Certificate2 SelfSigned(string name)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var req = new CertificateRequest($"CN={name}", key, HashAlgorithmName.SHA256);
        return req.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(30));
    }

    private string Pfx(X509Certificate2 cert, string file)
    {
        string path = Path.Combine(_dir, file);
        File.WriteAllBytes(path, cert.Export(X509ContentType.Pkcs12));
        return path;
    }

    [SkippableFact]
    public async Task Nodes_with_the_clusters_certificate_share_matchmaking_and_a_stranger_is_not_let_in()
    {
        using var cert = SelfSigned("brinemaw cluster");
        await using var cluster = await InProcessCluster.StartWithTlsAsync(Pfx(cert, "cluster.pfx"), "a", "b");
        using var players = new Players();

        var (one, _) = players.Connect(cluster["a"].NameServerPort, "one");
        Assert.True(one.CreateRoom("tls-room", GameRoom(0)));
        players.Until(() => one.InRoom, what: "room made");
        // The room was made through a, so b can only find it by name if the two nodes exchange
        // data over TLS.
        var (two, _) = players.Connect(cluster["b"].NameServerPort, "two");
        Assert.True(two.JoinRoom("tls-room"));
        players.Until(() => two.InRoom, what: "joined through the other node");
        Assert.Equal(one.ServerAddress, two.ServerAddress);

        // a peer showing another certificate gets no session with a node
        using var stranger = SelfSigned("stranger");
        using var tcp = new TcpClient();
        await tcp.ConnectAsync("127.0.0.1", cluster["a"].SiloPort);
        // The callback accepts whatever certificate the node presents, so the client does not end
        // the handshake over it and a refusal has to come from the node.
        using var tls = new SslStream(tcp.GetStream(), false, (_, _, _, _) => true);
        bool refused;
        try
        {
            // A hang ends in a TimeoutException, which the catch below does not take, so silence
            // fails the test instead of passing as a refusal.
            await tls.AuthenticateAsClientAsync(new SslClientAuthenticationOptions
            {
                TargetHost = "node", ClientCertificates = [stranger], EnabledSslProtocols = System.Security.Authentication.SslProtocols.Tls12 | System.Security.Authentication.SslProtocols.Tls13,
            }).WaitAsync(TimeSpan.FromSeconds(20));
            // under TLS 1.3 the server's verdict on the client's certificate arrives with the first read
            var buf = new byte[16];
            // Zero bytes means the node closed the connection; one byte or more means it talked to
            // the stranger, and refused stays false.
            refused = await tls.ReadAsync(buf).AsTask().WaitAsync(TimeSpan.FromSeconds(20)) == 0;
        }
        catch (Exception e) when (e is IOException or System.Security.Authentication.AuthenticationException or SocketException)
        {
            // An alert or a reset connection, in the handshake or the read, counts as a refusal.
            refused = true;
        }
        Assert.True(refused, "the node talked to a peer with a foreign certificate");
    }

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
