namespace Tillora.Server.Ads;

/// <summary>Adverts: the verifying side of the ad network's callbacks, and the local ad network.</summary>
public sealed class AdSettings
{
    /// <summary>How the back end checks the ad network's server-to-server callbacks.</summary>
    public AdCallbackSettings Callback { get; set; } = new();

    /// <summary>The local ad network the back end hosts in embedded and development mode.</summary>
    public Network.AdNetworkSettings Network { get; set; } = new();
}

/// <summary>The verifying side: it knows only the ad network's public keys.</summary>
public sealed class AdCallbackSettings
{
    /// <summary>
    /// The ad network's ECDSA P-256 public keys by key id, each base64 of its SubjectPublicKeyInfo
    /// (the body of a PEM "PUBLIC KEY"). A callback signed with any other key is refused.
    /// </summary>
    public Dictionary<string, string> Keys { get; set; } = new(StringComparer.Ordinal);

    /// <summary>How old a callback's timestamp may be, in seconds.</summary>
    public int MaxAgeSeconds { get; set; } = 300;

    /// <summary>How far a callback's timestamp may lie ahead of the server's clock, in seconds.</summary>
    public int MaxFutureSeconds { get; set; } = 30;
}
