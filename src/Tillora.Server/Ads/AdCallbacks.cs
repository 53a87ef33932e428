using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using Tillora.Contracts.Ads;
using Tillora.Contracts.Functions;
using Tillora.Server.Economy;
using Tillora.Server.Functions;
using Tillora.Server.Settings;
using Tillora.Server.Storage;

namespace Tillora.Server.Ads;

/// <summary>Why a callback was not accepted.</summary>
internal enum CallbackVerdict
{
    Accepted,
    Malformed,
    UnknownKey,
    BadSignature,
    Expired,
    UnknownPlayer,
}

/// <summary>
/// The verifying side of the ad network's server-to-server callbacks. It knows only the network's
/// public keys: a callback counts only when its signature checks against the key it names, its
/// timestamp is within the window, its player exists, and its transaction id is new. A verified view
/// credits its reward by the back end's own rule for that reward type (<see cref="ServerSettings.Rewards"/>:
/// symbol, amount range and per-window limit); a view no rule pays is recorded and credits nothing.
/// </summary>
internal sealed class AdCallbacks(IGameStore store, ServerSettings settings, TimeProvider clock, ILogger<AdCallbacks> logger)
{
    private const int MaxFieldLength = 128;

    private readonly ConcurrentDictionary<string, byte[]> _keys = new(
        settings.Ads.Callback.Keys.Select(k => KeyValuePair.Create(k.Key, ParseKey(k.Key, k.Value))), StringComparer.Ordinal);

    /// <summary>Trusts another public key (the local network's key of this run); false when the key id is taken.</summary>
    public bool Trust(string keyId, byte[] subjectPublicKeyInfo) => _keys.TryAdd(keyId, subjectPublicKeyInfo);

    // A key that cannot be read stops the server at start with a message naming the setting.
    private static byte[] ParseKey(string keyId, string base64)
    {
        try
        {
            var bytes = Convert.FromBase64String(base64);
            using var ecdsa = ECDsa.Create();
            ecdsa.ImportSubjectPublicKeyInfo(bytes, out _);
            if (ecdsa.KeySize != 256)
                throw new CryptographicException("not a P-256 key");
            return bytes;
        }
        catch (Exception e) when (e is FormatException or CryptographicException)
        {
            throw new InvalidOperationException($"Ads:Callback:Keys:{keyId} is not the base64 SubjectPublicKeyInfo of an ECDSA P-256 key ({e.Message}).", e);
        }
    }

    public async Task<(CallbackVerdict Verdict, string? Status)> AcceptAsync(AdViewCallback callback, CancellationToken ct)
    {
        var verdict = Verify(callback);
        if (verdict != CallbackVerdict.Accepted)
        {
            logger.LogWarning("Advert callback {TransactionId} refused: {Verdict}", Shortened(callback.TransactionId), verdict);
            return (verdict, null);
        }
        var player = await store.ReadAsync((s, token) => s.FindPlayerByPublicIdAsync(callback.PlayerId, token), ct);
        if (player is null)
        {
            logger.LogWarning("Advert callback {TransactionId} refused: no player {PlayerId}", callback.TransactionId, Shortened(callback.PlayerId));
            return (CallbackVerdict.UnknownPlayer, null);
        }

        var now = clock.GetUtcNow().UtcTicks;
        var status = await store.WriteAsync(WriteScope.Player(player.Id), async (s, token) =>
        {
            var (currency, units) = await CreditAsync(s, player.Id, callback, now, token);
            if (!await s.TryInsertAdViewAsync(callback.TransactionId, player.Id, callback.AdUnit, callback.RewardType, callback.RewardAmount,
                    currency, units, DateTimeOffset.FromUnixTimeSeconds(callback.Timestamp).UtcTicks, now, token))
                return "duplicate";
            if (units == 0)
                return "recorded";
            await s.TryChangeBalanceAsync(player.Id, currency!, units, LedgerReasons.Reward(callback.RewardType), callback.TransactionId, now, token);
            return "credited";
        }, ct);
        logger.LogInformation("Advert callback {TransactionId} for player {PlayerId}: {Status}", callback.TransactionId, callback.PlayerId, status);
        return (CallbackVerdict.Accepted, status);
    }

    /// <summary>
    /// "UpdateBalance" of type "On interstitial": credits nothing itself. It reports the interstitial
    /// views the network confirmed since the last ask, and what they credited.
    /// </summary>
    public async Task<FunctionOutcome> ReportAsync(FunctionCall call, string rewardType)
    {
        const string name = FunctionNames.UpdateBalance;
        var (credited, balance, currency) = await store.WriteAsync(WriteScope.Player(call.PlayerId), async (s, ct) =>
        {
            var units = await s.ReportAdViewsAsync(call.PlayerId, rewardType, call.NowTicks, ct);
            var currency = Currency.FromSymbol(settings.Rewards.GetValueOrDefault(rewardType)?.Symbol) ?? Currency.Varel;
            return (units, await s.GetBalanceAsync(call.PlayerId, currency, ct), currency);
        }, call.Cancellation);
        if (credited.Count == 0)
            return FunctionResults.Refused(name, RefusalCodes.NoVerifiedView, "The ad network has confirmed no new advert view; nothing was credited.");
        var total = credited.Sum();
        if (total == 0)
            return FunctionResults.Refused(name, RefusalCodes.RewardLimitReached,
                "The confirmed advert view(s) credited nothing: the reward's limit for this window is used up.");
        call.Log($"{credited.Count} confirmed view(s) credited {Currency.Format(currency, total)} {(currency == Currency.Varel ? "VRL" : "sats")}");
        return FunctionResults.Ok(name, Currency.Format(currency, balance));
    }

    private async ValueTask<(string? Currency, long Units)> CreditAsync(IStoreSession s, long playerId, AdViewCallback callback, long now,
        CancellationToken ct)
    {
        if (!settings.Rewards.TryGetValue(callback.RewardType, out var rule) || Currency.FromSymbol(rule.Symbol) is not { } currency)
            return (null, 0);
        if (callback.RewardAmount < rule.MinAmount || callback.RewardAmount > rule.MaxAmount)
            return (currency, 0);
        var windowStart = now - TimeSpan.FromSeconds(rule.WindowSeconds).Ticks;
        if (await s.CountLedgerSinceAsync(playerId, LedgerReasons.Reward(callback.RewardType), windowStart, ct) >= rule.PerWindow)
            return (currency, 0);
        return (currency, callback.RewardAmount * Currency.UnitsPerWhole(currency));
    }

    private CallbackVerdict Verify(AdViewCallback callback)
    {
        string[] fields = [callback.KeyId, callback.TransactionId, callback.PlayerId, callback.AdUnit, callback.RewardType];
        if (fields.Any(f => f.Length is 0 or > MaxFieldLength || f.Any(char.IsControl)))
            return CallbackVerdict.Malformed;
        if (!_keys.TryGetValue(callback.KeyId, out var key))
            return CallbackVerdict.UnknownKey;
        byte[] signature;
        try
        {
            signature = Base64UrlDecode(callback.Signature);
        }
        catch (FormatException)
        {
            return CallbackVerdict.BadSignature;
        }
        using (var ecdsa = ECDsa.Create())
        {
            ecdsa.ImportSubjectPublicKeyInfo(key, out _);
            if (!ecdsa.VerifyData(Encoding.UTF8.GetBytes(callback.SignedText()), signature, HashAlgorithmName.SHA256,
                    DSASignatureFormat.IeeeP1363FixedFieldConcatenation))
                return CallbackVerdict.BadSignature;
        }
        var now = clock.GetUtcNow().ToUnixTimeSeconds();
        if (callback.Timestamp < now - settings.Ads.Callback.MaxAgeSeconds || callback.Timestamp > now + settings.Ads.Callback.MaxFutureSeconds)
            return CallbackVerdict.Expired;
        return CallbackVerdict.Accepted;
    }

    internal static byte[] Base64UrlDecode(string text)
    {
        var base64 = text.Replace('-', '+').Replace('_', '/');
        return Convert.FromBase64String(base64.PadRight(base64.Length + (4 - base64.Length % 4) % 4, '='));
    }

    internal static string Base64UrlEncode(byte[] bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    // Outside text in a log line: short, and without line breaks or other control characters.
    private static string Shortened(string text) =>
        new((text.Length <= 64 ? text : text[..64]).Select(c => char.IsControl(c) ? '?' : c).ToArray());
}
