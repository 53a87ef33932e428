namespace Tillora.Server.Ads.Network;

/// <summary>
/// The local ad network's serving and signing side. Off unless switched on (the embedded server and
/// the Development environment switch it on); never on in production.
/// </summary>
public sealed class AdNetworkSettings
{
    /// <summary>Serve the local ad network; unset means on only in the Development environment.</summary>
    public bool? Enabled { get; set; }

    /// <summary>The id of the signing key, sent with every callback.</summary>
    public string KeyId { get; set; } = "local-1";

    /// <summary>
    /// The signing key: base64 of an ECDSA P-256 PKCS#8 private key. A secret: never logged. Empty means
    /// a fresh key for each run, whose public key the back end then trusts for callbacks.
    /// </summary>
    public string SigningKey { get; set; } = "";

    /// <summary>View starts one network address may make per minute.</summary>
    public int ViewStartsPerMinute { get; set; } = 30;

    /// <summary>Where callbacks go; empty means this back end's own callback endpoint.</summary>
    public string CallbackUrl { get; set; } = "";

    /// <summary>The ad units the network serves, by unit id.</summary>
    public Dictionary<string, AdUnit> Units { get; set; } = new(StringComparer.Ordinal)
    {
        ["5f3a9c0e7b2d4e61"] = new() { Format = AdFormats.Interstitial, LengthSeconds = 5, RewardType = "On interstitial", RewardAmount = 1 },
        ["8c1d2e3f4a5b6c7d"] = new() { Format = AdFormats.Rewarded, LengthSeconds = 15, RewardType = "Reward video", RewardAmount = 1 },
    };
}

/// <summary>One ad unit of the local network.</summary>
public sealed class AdUnit
{
    /// <summary>"interstitial" or "rewarded".</summary>
    public string Format { get; set; } = AdFormats.Interstitial;

    /// <summary>The advert's full length; a view is confirmed only once it has passed.</summary>
    public int LengthSeconds { get; set; } = 5;

    /// <summary>The reward the callback carries; the back end credits it by its own rules ("Rewards").</summary>
    public string RewardType { get; set; } = "";

    /// <summary>The reward's amount.</summary>
    public int RewardAmount { get; set; } = 1;
}

/// <summary>Advert formats the network confirms.</summary>
public static class AdFormats
{
    public const string Interstitial = "interstitial";
    public const string Rewarded = "rewarded";
}
