using System.Security.Cryptography;
using System.Text;
using Tillora.Contracts.Auth;
using Tillora.Contracts.Farm;
using Tillora.Server.Auth;
using Tillora.Server.Settings;
using Tillora.Server.Storage;

namespace Tillora.Server.Farm;

/// <summary>
/// One-time codes that move an account to another install: 120 random bits written as 24 letters and
/// digits (A-Z, 2-7) in groups of four, kept only as a hash, valid for
/// <see cref="FarmSettings.TransferCodeHours"/> and used once. Adopting the account binds it to the new
/// install's custom id and ends every ticket of the account; an account the new install already had
/// under that custom id lets go of it (its rows stay, under a custom id nobody sends).
/// </summary>
internal sealed class TransferCodes(IGameStore store, ServerSettings settings, TimeProvider clock, SessionCache sessions)
{
    private const string Alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZ234567";
    private const int Letters = 24;

    public async Task<TransferCodeResponse> CreateAsync(long playerId, CancellationToken ct)
    {
        var now = clock.GetUtcNow();
        var expires = now.AddHours(Math.Max(0.01, settings.Farm.TransferCodeHours));
        var code = NewCode();
        await store.WriteAsync(WriteScope.Player(playerId), async (s, token) =>
        {
            await s.InsertTransferCodeAsync(Hash(code), playerId, now.UtcTicks, expires.UtcTicks, token);
            return 0;
        }, ct);
        return new TransferCodeResponse(Grouped(code), expires);
    }

    /// <summary>The login answer for the adopted account, or null when the code is unknown, used or expired.</summary>
    public async Task<TransferOutcome> AdoptAsync(string? codeText, string customId, CancellationToken ct)
    {
        if (Normalise(codeText) is not { } code)
            return TransferOutcome.Invalid;
        var hash = Hash(code);
        var owner = await store.ReadAsync(async (s, token) =>
            await s.GetTransferCodeAsync(hash, token) is { } row ? await s.GetPlayerAsync(row.PlayerId, token) : null, ct);
        if (owner is null)
            return TransferOutcome.Invalid;

        var now = clock.GetUtcNow();
        var ticket = SessionTickets.NewTicket();
        var expires = now.AddMinutes(Math.Max(1, settings.Sessions.LifetimeMinutes));
        // The old and the new custom id are both held, so no login with either runs in between.
        var ended = new List<long>();
        var outcome = await store.WriteAsync(
            [WriteScope.Player(owner.Id), WriteScope.Name("custom:" + owner.CustomId), WriteScope.Name("custom:" + customId)], async (s, token) =>
            {
                ended.Clear();
                if (await s.GetTransferCodeAsync(hash, token) is not { UsedAt: null } row || row.PlayerId != owner.Id || row.ExpiresAt <= now.UtcTicks)
                    return TransferOutcome.Invalid;
                if (await s.BannedAtAsync(owner.Id, token) is not null)
                    return TransferOutcome.BannedAccount;
                await s.TryUseTransferCodeAsync(hash, now.UtcTicks, token);
                if (await s.FindPlayerByCustomIdAsync(customId, token) is { } previous && previous.Id != owner.Id)
                {
                    await s.SetCustomIdAsync(previous.Id, "replaced-" + Convert.ToHexString(RandomNumberGenerator.GetBytes(16)), token);
                    await s.DeleteSessionsAsync(previous.Id, token);
                    ended.Add(previous.Id);
                }
                await s.SetCustomIdAsync(owner.Id, customId, token);
                await s.DeleteSessionsAsync(owner.Id, token);
                ended.Add(owner.Id);
                await s.InsertSessionAsync(SessionTickets.Hash(ticket), owner.Id, now.UtcTicks, expires.UtcTicks, token);
                return new TransferOutcome(new LoginResponse
                {
                    SessionTicket = ticket,
                    PlayerId = owner.PublicId,
                    NewlyCreated = false,
                    ExpiresAt = expires,
                }, Banned: false);
            }, ct);
        // This server forgets the ended sessions at once; others within their session cache's short lifetime.
        foreach (var playerId in ended)
            sessions.ForgetPlayer(playerId);
        return outcome;
    }

    /// <summary>The code without separators and in upper case, or null when it cannot be a code.</summary>
    internal static string? Normalise(string? text)
    {
        if (text is null)
            return null;
        var builder = new StringBuilder(Letters);
        foreach (var c in text)
        {
            if (c is '-' or ' ')
                continue;
            var upper = char.ToUpperInvariant(c);
            if (!Alphabet.Contains(upper) || builder.Length == Letters)
                return null;
            builder.Append(upper);
        }
        return builder.Length == Letters ? builder.ToString() : null;
    }

    private static string NewCode()
    {
        // 24 letters of 5 bits each: 120 bits, from 15 random bytes.
        var bytes = RandomNumberGenerator.GetBytes(Letters * 5 / 8);
        var builder = new StringBuilder(Letters);
        ulong buffer = 0;
        var bits = 0;
        foreach (var b in bytes)
        {
            buffer = (buffer << 8) | b;
            bits += 8;
            while (bits >= 5)
            {
                bits -= 5;
                builder.Append(Alphabet[(int)((buffer >> bits) & 31)]);
            }
        }
        return builder.ToString();
    }

    private static string Grouped(string code) => string.Join('-', code.Chunk(4).Select(g => new string(g)));

    private static byte[] Hash(string code) => SHA256.HashData(Encoding.ASCII.GetBytes("transfer:" + code));
}

/// <summary>A transfer's answer, or why there is none.</summary>
internal sealed record TransferOutcome(LoginResponse? Response, bool Banned)
{
    public static readonly TransferOutcome Invalid = new(null, false);
    public static readonly TransferOutcome BannedAccount = new(null, true);
}
