/*
 * Keeps one delegate per function name: the constructor passes itself to each group's Register,
 * groups such as PayoutFunctions call back into Add, and callers look functions up with TryGet.
 */
namespace Tillora.Server.Functions;

/// <summary>The server functions by name (exact, case-sensitive).</summary>
internal sealed class FunctionCatalog
{
    private readonly Dictionary<string, Func<FunctionCall, Task<FunctionOutcome>>> _functions = new(StringComparer.Ordinal);

    public FunctionCatalog(BalanceFunctions balances, ScoreFunctions scores, TournamentFunctions tournaments, ReferralFunctions referrals,
        PayoutFunctions payouts, Wheel.WheelFunctions wheel)
    {
        balances.Register(this);
        scores.Register(this);
        tournaments.Register(this);
        referrals.Register(this);
        payouts.Register(this);
        wheel.Register(this);
    }

    public IEnumerable<string> Names => _functions.Keys;

    /// <summary>
    /// Dictionary.Add throws on a name already taken, so a clash stops construction instead of
    /// replacing a function.
    /// </summary>
    public void Add(string name, Func<FunctionCall, Task<FunctionOutcome>> function) => _functions.Add(name, function);

    public bool TryGet(string name, out Func<FunctionCall, Task<FunctionOutcome>> function) =>
        _functions.TryGetValue(name, out function!);
}
