using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;

namespace Tillora.Server.Simulators;

/// <summary>One payout a simulated service has taken, by its idempotency key.</summary>
internal sealed class SimulatedPayment(string key, string destination, string amount, string status)
{
    public string Key { get; } = key;
    public string Destination { get; } = destination;
    public string Amount { get; } = amount;
    /// <summary>"completed", "failed" or "pending".</summary>
    public string Status { get; } = status;
    /// <summary>How many times the key was sent.</summary>
    public int Calls;
}

/// <summary>
/// The payouts of a simulated service, one per idempotency key: a key sent again gets the first
/// answer and pays nothing more, whatever the configured behaviour does.
/// </summary>
internal sealed class SimulatedPayments(SimulatedPayouts behaviour)
{
    private readonly ConcurrentDictionary<string, SimulatedPayment> _payments = new(StringComparer.Ordinal);

    public IReadOnlyCollection<SimulatedPayment> All => _payments.Values.ToList();

    public SimulatedPayment? Find(string key) => _payments.GetValueOrDefault(key);

    /// <summary>Takes a payout and answers it as the behaviour says (late ones after the delay).</summary>
    public async Task<IResult> TakeAsync(string key, string destination, string amount, CancellationToken aborted)
    {
        var mode = behaviour.Behaviour;
        var status = mode switch
        {
            SimulatedBehaviours.Fail or SimulatedBehaviours.TimeoutThenFail => "failed",
            SimulatedBehaviours.Timeout => "pending",
            _ => "completed",
        };
        var payment = _payments.GetOrAdd(key, k => new SimulatedPayment(k, destination, amount, status));
        Interlocked.Increment(ref payment.Calls);
        if (payment.Destination != destination || payment.Amount != amount)
            return Results.Json(new { status = "failed", message = "This idempotency key was used for another payout." }, statusCode: StatusCodes.Status409Conflict);
        if (mode is SimulatedBehaviours.Timeout or SimulatedBehaviours.TimeoutThenSucceed or SimulatedBehaviours.TimeoutThenFail)
            await Task.Delay(Math.Max(0, behaviour.DelayMs), aborted);
        return Answer(payment);
    }

    public static IResult Answer(SimulatedPayment payment) => payment.Status == "failed"
        ? Results.Json(new { id = payment.Key, status = "failed", message = "The payout was refused." }, statusCode: StatusCodes.Status422UnprocessableEntity)
        : Results.Json(new { id = payment.Key, status = payment.Status });

    /// <summary>A status lookup: the payout's status, 404 when the key never arrived.</summary>
    public IResult Lookup(string key) => _payments.TryGetValue(key, out var payment)
        ? Results.Json(new { id = payment.Key, status = payment.Status })
        : Results.Json(new { message = "No payout has this key." }, statusCode: StatusCodes.Status404NotFound);

    /// <summary>A stable account id for an e-mail address, so the same address is the same account.</summary>
    public static string AccountId(string prefix, string email) =>
        prefix + Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(email.Trim().ToLowerInvariant())))[..16].ToLowerInvariant();

    public static bool KeyMatches(HttpRequest request, string header, string expected) =>
        request.Headers.TryGetValue(header, out var given) && given.Count == 1 && expected.Length > 0
        && Payouts.OAuthRules.SecretEquals(given[0] ?? "", expected);
}
