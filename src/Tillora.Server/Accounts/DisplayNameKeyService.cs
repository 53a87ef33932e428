using Tillora.Server.Storage;

namespace Tillora.Server.Accounts;

/// <summary>
/// Before the server takes requests, brings the stored keys of display names to the current rule
/// (<see cref="NameRules.DisplayNameKey"/>), so a name set under an older rule still blocks its look-alikes.
/// When two older names now share a key, the player already holding it keeps it and the other is logged.
/// </summary>
internal sealed class DisplayNameKeyService(IGameStore store, ILogger<DisplayNameKeyService> logger) : IHostedService
{
    public async Task StartAsync(CancellationToken cancellationToken)
    {
        if (!Confusables.Available)
            logger.LogWarning("The ICU library was not found: display names are compared after NFKC and case folding only, without the look-alike table");
        var names = await store.ReadAsync(s => s.DisplayNameKeys(), cancellationToken);
        var stale = names.Select(n => (n.PlayerId, n.DisplayName, Key: NameRules.DisplayNameKey(n.DisplayName), n.NameKey))
            .Where(n => n.Key != n.NameKey).ToList();
        if (stale.Count == 0)
            return;
        var clashes = await store.WriteAsync(WriteScope.Shared, s => stale.Where(n => !s.TryRekeyDisplayName(n.PlayerId, n.Key)).ToList(), cancellationToken);
        logger.LogInformation("Display name keys brought to the current rule: {Count}", stale.Count - clashes.Count);
        foreach (var clash in clashes)
            logger.LogWarning("The display name of player {PlayerId} now looks like another player's and keeps its old key", clash.PlayerId);
    }

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
