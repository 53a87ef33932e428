namespace Tillora.Game.Tests.Earn.Cashout;

/// <summary>
/// The cash-out games run one at a time, after the parallel tests: the earning controller's slot is still one
/// per process, so a game started on another thread at the same moment would take it over.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class CashOutCollection
{
    public const string Name = "Cash-out games";
}
