/*
 * Moves the harness clock past a 30-day retention and calls the pruning service directly, using
 * the returned count to tell which player events were removed.
 */
using Microsoft.Extensions.DependencyInjection;
using Tillora.Server.Hosting;
using Tillora.Server.Tests.Support;

namespace Tillora.Server.Tests.Hosting;

public sealed class EventRetentionTests
{
    [Fact]
    public async Task Player_events_older_than_the_retention_are_pruned_and_newer_ones_kept()
    {
        await using var server = await ServerHarness.StartAsync(new() { ["Events:RetentionDays"] = "30" });
        var player = await server.LoginAsync();
        for (var i = 0; i < 3; i++)
            await player.CallAsync("getPoints", recordEvent: true);
        server.Clock.Advance(TimeSpan.FromDays(20));
        await player.CallAsync("getPoints", recordEvent: true);

        var retention = server.Services.GetServices<Microsoft.Extensions.Hosting.IHostedService>().OfType<EventRetentionService>().Single();
        server.Clock.Advance(TimeSpan.FromDays(11));
        // Day 31: the three events from day 0 are past 30 days, while the one from day 20 is only
        // 11 days old.
        Assert.Equal(3, await retention.PruneAsync(CancellationToken.None));
        Assert.Equal(0, await retention.PruneAsync(CancellationToken.None));
        // Day 51 makes the last event 31 days old.
        server.Clock.Advance(TimeSpan.FromDays(20));
        Assert.Equal(1, await retention.PruneAsync(CancellationToken.None));
    }
}
