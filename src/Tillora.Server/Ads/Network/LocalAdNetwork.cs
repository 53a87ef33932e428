using System.Collections.Concurrent;
using System.Net.Http.Json;
using System.Security.Cryptography;
using System.Text;
using Tillora.Contracts.Ads;

namespace Tillora.Server.Ads.Network;

/// <summary>The outcome of completing a view.</summary>
internal enum CompletionVerdict
{
    Confirmed,
    UnknownView,
    TooEarly,
    AlreadyConfirmed,
    Undelivered,
}

/// <summary>
/// The local ad network's serving and signing side: a stand-in for an outside ad network, hosted by
/// the back end in embedded and development mode. It starts a view when the game is about to show an
/// advert, and confirms the view to the callback endpoint, signed with its ECDSA P-256 key, only when
/// it started the view itself and the advert's full length has passed since. It shares nothing with
/// the verifying side but the callback's wire format and its public key.
/// </summary>
internal sealed class LocalAdNetwork : IDisposable
{
    private static readonly TimeSpan ViewLifetime = TimeSpan.FromHours(1);
    // Views are started by players with a ticket, one open view each; the total stays bounded all the same.
    private const int MaxOpenViews = 10_000;

    private readonly AdNetworkSettings _settings;
    private readonly TimeProvider _clock;
    private readonly ILogger<LocalAdNetwork> _logger;
    private readonly ECDsa _key;
    private readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(10) };
    private readonly ConcurrentDictionary<string, View> _views = new(StringComparer.Ordinal);
    private Func<Uri?> _ownAddress = () => null;

    public LocalAdNetwork(AdNetworkSettings settings, TimeProvider clock, ILogger<LocalAdNetwork> logger)
    {
        _settings = settings;
        _clock = clock;
        _logger = logger;
        _key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        if (string.IsNullOrWhiteSpace(settings.SigningKey))
            return;
        try
        {
            _key.ImportPkcs8PrivateKey(Convert.FromBase64String(settings.SigningKey), out _);
            if (_key.KeySize != 256)
                throw new CryptographicException("not a P-256 key");
        }
        catch (Exception e) when (e is FormatException or CryptographicException)
        {
            // The key itself is a secret: the message names the setting only.
            throw new InvalidOperationException($"Ads:Network:SigningKey is not the base64 PKCS#8 of an ECDSA P-256 key ({e.GetType().Name}).", e);
        }
    }

    public string KeyId => _settings.KeyId;

    /// <summary>The signing key's public half (SubjectPublicKeyInfo), for the verifying side.</summary>
    public byte[] PublicKey => _key.ExportSubjectPublicKeyInfo();

    /// <summary>Where this back end answers, used for callbacks when no callback address is set.</summary>
    public void UseOwnAddress(Func<Uri?> address) => _ownAddress = address;

    /// <summary>
    /// Starts a view of <paramref name="adUnit"/> for a player; no view when the network has no such
    /// unit, or when too many views are open (<c>Busy</c>).
    /// </summary>
    public (AdViewStarted? View, bool Busy) Start(string playerId, string adUnit)
    {
        if (!_settings.Units.TryGetValue(adUnit, out var unit))
            return (null, false);
        var now = _clock.GetUtcNow();
        foreach (var (id, stale) in _views)
        {
            if (now - stale.StartedAt > ViewLifetime)
                _views.TryRemove(id, out _);
        }
        if (_views.Count >= MaxOpenViews)
            return (null, true);
        // A player watches one advert at a time: a new view replaces the player's view still open.
        foreach (var (id, open) in _views)
        {
            if (open.PlayerId == playerId && open.IsOpen)
                _views.TryRemove(id, out _);
        }
        var view = new View(NewId(), playerId, adUnit, unit, now);
        _views[view.Id] = view;
        return (new AdViewStarted
        {
            ViewId = view.Id,
            AdUnit = adUnit,
            Format = unit.Format,
            LengthSeconds = unit.LengthSeconds,
            StartedAt = now,
        }, false);
    }

    /// <summary>
    /// The game reports that the advert played to its end. The view is confirmed to the back end when
    /// this network started it and its full length has passed; it is confirmed once.
    /// </summary>
    public async Task<(CompletionVerdict Verdict, AdViewCompleted? Answer)> CompleteAsync(string viewId, CancellationToken ct)
    {
        if (!_views.TryGetValue(viewId, out var view))
            return (CompletionVerdict.UnknownView, null);
        var now = _clock.GetUtcNow();
        if (now < view.StartedAt.AddSeconds(view.Unit.LengthSeconds))
            return (CompletionVerdict.TooEarly, null);
        if (!view.TryBeginDelivery())
            return (CompletionVerdict.AlreadyConfirmed, null);

        var callback = Sign(new AdViewCallback
        {
            KeyId = _settings.KeyId,
            TransactionId = view.TransactionId,
            PlayerId = view.PlayerId,
            AdUnit = view.AdUnit,
            RewardType = view.Unit.RewardType,
            RewardAmount = view.Unit.RewardAmount,
            Timestamp = now.ToUnixTimeSeconds(),
        });
        var delivered = await DeliverAsync(callback, ct);
        view.EndDelivery(delivered);
        var answer = new AdViewCompleted { ViewId = viewId, Confirmed = delivered, TransactionId = view.TransactionId };
        return (delivered ? CompletionVerdict.Confirmed : CompletionVerdict.Undelivered, answer);
    }

    private AdViewCallback Sign(AdViewCallback callback)
    {
        var signature = _key.SignData(Encoding.UTF8.GetBytes(callback.SignedText()), HashAlgorithmName.SHA256,
            DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
        return callback with { Signature = Base64Url(signature) };
    }

    private async Task<bool> DeliverAsync(AdViewCallback callback, CancellationToken ct)
    {
        var target = CallbackAddress();
        if (target is null)
        {
            _logger.LogError("The local ad network has no callback address; view {TransactionId} stays unconfirmed", callback.TransactionId);
            return false;
        }
        for (var attempt = 1; attempt <= 3; attempt++)
        {
            try
            {
                using var response = await _http.PostAsJsonAsync(target, callback, ct);
                if (response.IsSuccessStatusCode)
                    return true;
                _logger.LogWarning("The back end answered {Status} to the callback of view {TransactionId}", (int)response.StatusCode, callback.TransactionId);
                if ((int)response.StatusCode < 500)
                    return false;
            }
            catch (HttpRequestException e)
            {
                _logger.LogWarning("The callback of view {TransactionId} failed ({Error}); attempt {Attempt} of 3", callback.TransactionId, e.Message, attempt);
            }
            await Task.Delay(TimeSpan.FromMilliseconds(200 * attempt), ct);
        }
        return false;
    }

    private Uri? CallbackAddress()
    {
        if (!string.IsNullOrWhiteSpace(_settings.CallbackUrl))
            return new Uri(_settings.CallbackUrl);
        return _ownAddress() is { } own ? new Uri(own, "api/v1/ads/callback") : null;
    }

    private static string NewId() => Base64Url(RandomNumberGenerator.GetBytes(16));

    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    public void Dispose()
    {
        _http.Dispose();
        _key.Dispose();
    }

    private sealed class View(string id, string playerId, string adUnit, AdUnit unit, DateTimeOffset startedAt)
    {
        private int _state; // 0 open, 1 delivering, 2 confirmed

        public string Id { get; } = id;
        public string PlayerId { get; } = playerId;
        public string AdUnit { get; } = adUnit;
        public AdUnit Unit { get; } = unit;
        public DateTimeOffset StartedAt { get; } = startedAt;
        /// <summary>The same for every delivery attempt, so a retried callback is never credited twice.</summary>
        public string TransactionId { get; } = NewId();

        public bool TryBeginDelivery() => Interlocked.CompareExchange(ref _state, 1, 0) == 0;

        public bool IsOpen => Volatile.Read(ref _state) == 0;

        public void EndDelivery(bool delivered) => Volatile.Write(ref _state, delivered ? 2 : 0);
    }
}
