/*
 * Checks which server certificates an HTTP client accepts when its handler comes from
 * WebTrust.CreateHandler with an extra CA file. A test creates its own CAs, issues a leaf
 * certificate for a given name, serves it from a small TLS server on loopback and makes a real
 * HTTPS request to localhost. NewCa must run before Issue, because the leaf is signed with the
 * CA's private key. The PEM files live in a temporary directory that Dispose removes.
 */
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using Tillora.Engine.Web;

namespace Tillora.Engine.Tests.Web;

/// <summary>Real TLS on loopback with a throwaway CA: an extra CA file adds trust, it never relaxes the other checks.</summary>
public sealed class WebTrustTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so the cases do not share this
    /// directory or overwrite one another's ca.pem.
    /// </summary>
    private readonly string _dir = Directory.CreateTempSubdirectory("tillora-trust-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    // certificate name, CA file (none, the issuer, another CA), answered
    [InlineData("localhost", "none", false)]
    [InlineData("localhost", "issuer", true)]
    [InlineData("localhost", "other", false)]
    [InlineData("elsewhere.test", "issuer", false)]
    public async Task A_certificate_is_trusted_only_when_its_chain_ends_in_the_extra_ca_and_its_name_matches(string name, string caFile, bool answered)
    {
        using var ca = NewCa("Tillora test CA");
        using var other = NewCa("Some other CA");
        using var leaf = Issue(ca, name);
        await using var server = TlsServer.Start(leaf);
        var path = Path.Combine(_dir, "ca.pem");
        // The "none" row also writes the issuer here, but its plain handler is not given the path,
        // so the issuer stays unknown to the client.
        File.WriteAllText(path, (caFile == "other" ? other : ca).ExportCertificatePem());

        using var handler = caFile == "none" ? new HttpClientHandler() : WebTrust.CreateHandler(path);
        using var http = new HttpClient(handler) { Timeout = TimeSpan.FromSeconds(10) };
        var call = http.GetStringAsync($"https://localhost:{server.Port}/health");
        // The inner exception is checked too, so a refused connection or a timeout cannot pass for
        // a rejected certificate. The "elsewhere.test" row has a good chain and fails because the
        // URL asks for localhost.
        if (answered)
            Assert.Equal("ok", await call);
        else
            Assert.IsAssignableFrom<System.Security.Authentication.AuthenticationException>((await Assert.ThrowsAsync<HttpRequestException>(() => call)).InnerException);
    }

    [Fact]
    public void A_ca_file_without_a_certificate_is_refused_with_its_name()
    {
        var path = Path.Combine(_dir, "empty.pem");
        File.WriteAllText(path, "not a certificate\n");
        Assert.Contains(path, Assert.Throws<InvalidDataException>(() => WebTrust.CreateHandler(path)).Message);
    }

    private static X509Certificate2 NewCa(string name)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest($"CN={name}", key, HashAlgorithmName.SHA256);
        // Marks the certificate as a CA with no limit on the path length; the final true makes the
        // extension critical.
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(true, false, 0, true));
        request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.KeyCertSign | X509KeyUsageFlags.CrlSign, true));
        // The validity must enclose that of the leaf, since CertificateRequest.Create throws for
        // dates outside the issuer's. The leaf's one hour back and seven days ahead fit within one
        // day and thirty.
        return request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(30));
    }

    private static X509Certificate2 Issue(X509Certificate2 ca, string name)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest($"CN={name}", key, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        names.AddDnsName(name);
        // The DNS name goes into the subject alternative name, where TLS clients look for the host
        // name.
        request.CertificateExtensions.Add(names.Build());
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], false));
        using var issued = request.Create(ca, DateTimeOffset.UtcNow.AddHours(-1), DateTimeOffset.UtcNow.AddDays(7), RandomNumberGenerator.GetBytes(8));
        // Exported and imported again so that the private key is usable by SslStream on every platform.
        return X509CertificateLoader.LoadPkcs12(issued.CopyWithPrivateKey(key).Export(X509ContentType.Pkcs12), null);
    }

    /// <summary>Answers every TLS connection with one "200 ok" and closes it.</summary>
    private sealed class TlsServer : IAsyncDisposable
    {
        /// <summary>
        /// Port 0 lets the system pick a free port, so Port is meaningful only after Start has
        /// started the listener.
        /// </summary>
        private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        private readonly CancellationTokenSource _stop = new();
        private Task _loop = Task.CompletedTask;

        public int Port => ((IPEndPoint)_listener.LocalEndpoint).Port;

        public static TlsServer Start(X509Certificate2 certificate)
        {
            var server = new TlsServer();
            server._listener.Start();
            // The listener is already bound, so a client may connect as soon as Start returns,
            // even before the loop accepts.
            server._loop = server.ServeAsync(certificate);
            return server;
        }

        private async Task ServeAsync(X509Certificate2 certificate)
        {
            while (!_stop.IsCancellationRequested)
            {
                TcpClient client;
                try
                {
                    client = await _listener.AcceptTcpClientAsync(_stop.Token);
                }
                catch (OperationCanceledException)
                {
                    return;
                }
                // Handled on a separate task so that a slow or failed handshake does not hold up
                // the next accept.
                _ = Task.Run(async () =>
                {
                    using (client)
                    {
                        try
                        {
                            await using var tls = new SslStream(client.GetStream());
                            await tls.AuthenticateAsServerAsync(certificate);
                            var buffer = new byte[4096];
                            // One read is enough to answer: the request is not parsed, so every
                            // path gets the same reply.
                            _ = await tls.ReadAsync(buffer);
                            await tls.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 2\r\nConnection: close\r\n\r\nok"));
                        }
                        catch (Exception e) when (e is IOException or System.Security.Authentication.AuthenticationException)
                        {
                            // The client refused the certificate.
                        }
                    }
                });
            }
        }

        public async ValueTask DisposeAsync()
        {
            // Cancelling before the listener stops ends a pending accept with
            // OperationCanceledException, the one exception the loop catches.
            _stop.Cancel();
            _listener.Stop();
            await _loop;
        }
    }
}
