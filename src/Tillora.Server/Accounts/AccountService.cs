using Tillora.Contracts.Auth;
using Tillora.Server.Auth;
using Tillora.Server.Economy;
using Tillora.Server.Settings;
using Tillora.Server.Storage;

namespace Tillora.Server.Accounts;

/// <summary>Login (creating the account when asked), account info, display names and the inventory.</summary>
internal sealed class AccountService(IGameStore store, ServerSettings settings, TimeProvider clock, Functions.ReferralPayouts referrals, SessionCache sessions)
{
    /// <summary>
    /// The outcome of a login: the answer; or no answer when the account is unknown and creation was
    /// not asked for, or when the player is banned (no ticket is issued then).
    /// </summary>
    public async Task<LoginOutcome> LoginAsync(LoginRequest request, CancellationToken ct)
    {
        var now = clock.GetUtcNow();
        var ticket = SessionTickets.NewTicket();
        var hash = SessionTickets.Hash(ticket);
        var expires = now.AddMinutes(Math.Max(1, settings.Sessions.LifetimeMinutes));
        var customId = request.CustomId!;

        // One write transaction: two logins racing to create the same id serialise here, the
        // second finds the row the first inserted.
        var login = await store.WriteAsync(WriteScope.Name("custom:" + customId), async (s, token) =>
        {
            var created = false;
            var player = await s.FindPlayerByCustomIdAsync(customId, token);
            if (player is null)
            {
                if (!request.CreateAccount)
                    return new LoginOutcome(null, Banned: false);
                player = await s.InsertPlayerAsync(await NewUniquePublicIdAsync(s, token), customId, now.UtcTicks, SatsRedeemedDay.Of(now), token);
                created = player is not null;
                player ??= (await s.FindPlayerByCustomIdAsync(customId, token))!;
            }
            else if (player.BannedAt is not null)
            {
                return new LoginOutcome(null, Banned: true);
            }
            await s.StartSessionAsync(hash, player.Id, now.UtcTicks, expires.UtcTicks, token);
            var info = new LoginInfo
            {
                VirtualCurrency = request.Info?.VirtualCurrency == true ? await VirtualCurrenciesAsync(s, player, now, token) : null,
                Inventory = request.Info?.Inventory == true ? ToInstances(await s.GetItemsAsync(player.Id, token)) : null,
            };
            return new LoginOutcome(new LoginResponse
            {
                SessionTicket = ticket,
                PlayerId = player.PublicId,
                NewlyCreated = created,
                ExpiresAt = expires,
                Info = info,
            }, Banned: false);
        }, ct);
        return login;
    }

    /// <summary>Ends the session of one ticket of the player (a logout).</summary>
    public async Task<bool> RevokeSessionAsync(long playerId, byte[] ticketHash, CancellationToken ct)
    {
        try
        {
            return await store.WriteAsync(WriteScope.Player(playerId), (s, token) => s.DeleteSessionAsync(ticketHash, playerId, token), ct);
        }
        finally
        {
            sessions.Forget(ticketHash);
        }
    }

    public Task<AccountInfo> GetAccountAsync(long playerId, CancellationToken ct) =>
        store.ReadAsync(async (s, token) =>
        {
            var player = (await s.GetPlayerAsync(playerId, token))!;
            return new AccountInfo
            {
                PlayerId = player.PublicId,
                DisplayName = player.DisplayName,
                Created = new DateTimeOffset(player.CreatedAt, TimeSpan.Zero),
            };
        }, ct);

    /// <summary>Stores a normalised display name; false when another player holds it (case ignored).</summary>
    public Task<bool> SetDisplayNameAsync(long playerId, string normalisedName, CancellationToken ct) =>
        store.WriteAsync(WriteScope.Name("display:" + NameRules.DisplayNameKey(normalisedName)),
            (s, token) => s.TrySetDisplayNameAsync(playerId, normalisedName, NameRules.DisplayNameKey(normalisedName), token), ct);

    public Task<InventoryResponse> GetInventoryAsync(long playerId, CancellationToken ct)
    {
        var now = clock.GetUtcNow();
        return store.ReadAsync(async (s, token) => new InventoryResponse
        {
            Inventory = ToInstances(await s.GetItemsAsync(playerId, token)),
            VirtualCurrency = await VirtualCurrenciesAsync(s, (await s.GetPlayerAsync(playerId, token))!, now, token),
            PendingReferrals = await referrals.PendingAsync(s, playerId, token),
            InvitedPlayers = await s.CountReferralsByAsync(playerId, token),
        }, ct);
    }

    // The figures of a player whose row the caller holds.
    private static async ValueTask<Dictionary<string, long>> VirtualCurrenciesAsync(IStoreSession s, PlayerRow player, DateTimeOffset now,
        CancellationToken ct) =>
        new(StringComparer.Ordinal)
        {
            [Currency.Points] = await s.GetBalanceAsync(player.Id, Currency.Points, ct),
            [Currency.SatsRedeemed] = await SatsRedeemedDay.ReadAsync(s, player, now, ct),
        };

    private static List<ItemInstance> ToInstances(List<ItemRow> items) =>
        items.Select(i => new ItemInstance
        {
            ItemId = i.ItemId,
            ItemInstanceId = i.InstanceId,
            GrantedAt = new DateTimeOffset(i.GrantedAt, TimeSpan.Zero),
        }).ToList();

    private static async ValueTask<string> NewUniquePublicIdAsync(IStoreSession s, CancellationToken ct)
    {
        while (true)
        {
            var id = SessionTickets.NewPublicId();
            if (await s.FindPlayerByPublicIdAsync(id, ct) is null)
                return id;
        }
    }
}

/// <summary>A login's answer, or why there is none.</summary>
internal sealed record LoginOutcome(LoginResponse? Response, bool Banned);
