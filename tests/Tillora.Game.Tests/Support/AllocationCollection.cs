namespace Tillora.Game.Tests.Support;

/// <summary>
/// Tests that count the bytes their frames allocate run alone, after the others: games stepping on other
/// threads make the collector run in the middle of a measurement.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AllocationCollection
{
    public const string Name = "frame allocations";
}
