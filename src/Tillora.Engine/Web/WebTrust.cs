using System.Net.Security;
using System.Security.Cryptography.X509Certificates;

namespace Tillora.Engine.Web;

/// <summary>
/// Certificate checks for a host's web requests. Without one of these handlers a host verifies
/// certificates as .NET does by default (the system's roots, the name, the dates). With an extra CA
/// file, a certificate whose chain ends in one of that file's certificates is trusted as well; its
/// name and dates are still checked.
/// </summary>
public static class WebTrust
{
    /// <summary>
    /// A handler that also trusts the CA certificates of a PEM file (a private test CA, say). Throws
    /// <see cref="InvalidDataException"/> when the file holds no certificate.
    /// </summary>
    public static HttpMessageHandler CreateHandler(string caFile)
    {
        var roots = new X509Certificate2Collection();
        try
        {
            roots.ImportFromPemFile(caFile);
        }
        catch (System.Security.Cryptography.CryptographicException e)
        {
            throw new InvalidDataException($"The CA file {caFile} could not be read: {e.Message}", e);
        }
        if (roots.Count == 0)
            throw new InvalidDataException($"The CA file {caFile} holds no certificate.");
        return new SocketsHttpHandler
        {
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            SslOptions = new SslClientAuthenticationOptions
            {
                RemoteCertificateValidationCallback = (_, certificate, chain, errors) => Accept(roots, certificate, chain, errors),
            },
        };
    }

    private static bool Accept(X509Certificate2Collection roots, X509Certificate? certificate, X509Chain? chain, SslPolicyErrors errors)
    {
        if (errors == SslPolicyErrors.None)
            return true;
        // A wrong name or a missing certificate is never made good by an extra root.
        if (errors != SslPolicyErrors.RemoteCertificateChainErrors || certificate is null)
            return false;
        using var leaf = new X509Certificate2(certificate);
        using var custom = new X509Chain();
        custom.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
        custom.ChainPolicy.CustomTrustStore.AddRange(roots);
        // A private CA publishes no revocation list.
        custom.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
        if (chain is not null)
        {
            foreach (var element in chain.ChainElements)
                custom.ChainPolicy.ExtraStore.Add(element.Certificate);
        }
        return custom.Build(leaf);
    }
}
