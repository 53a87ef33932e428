using Tillora.Contracts.Errors;

namespace Tillora.Game.Earn.Client;

/// <summary>
/// A failed back-end call: the service's own error (its code, message and details) or a failure to reach
/// it at all (<see cref="IsUnreachable"/>, with one of the client-side codes below).
/// </summary>
public sealed class BackendError
{
    /// <summary>No back end is configured (offline mode).</summary>
    public const string Offline = "Offline";

    /// <summary>The service could not be reached (refused, no route, name not found).</summary>
    public const string ConnectionError = "ConnectionError";

    /// <summary>The service did not answer in time.</summary>
    public const string Timeout = "Timeout";

    /// <summary>The call was cancelled or the game is shutting down.</summary>
    public const string Cancelled = "Cancelled";

    /// <summary>The service answered something that is not its answer shape.</summary>
    public const string BadAnswer = "BadAnswer";

    public BackendError(int httpStatus, string code, string message, IReadOnlyDictionary<string, string>? details = null, int retryAfterSeconds = 0)
    {
        HttpStatus = httpStatus;
        Code = code;
        Message = message;
        Details = details ?? new Dictionary<string, string>();
        RetryAfterSeconds = retryAfterSeconds;
    }

    internal static BackendError From(ApiError error, int status, int retryAfter) =>
        new(status, error.Code, error.Message, error.Details, retryAfter);

    /// <summary>The HTTP status of the answer; 0 when none arrived.</summary>
    public int HttpStatus { get; }

    /// <summary>The service's error code (see <see cref="ApiErrorCodes"/>) or one of this class's client-side codes.</summary>
    public string Code { get; }

    public string Message { get; }

    public IReadOnlyDictionary<string, string> Details { get; }

    /// <summary>Seconds the service asked to wait before trying again (429), 0 otherwise.</summary>
    public int RetryAfterSeconds { get; }

    /// <summary>True when the service was not reached (offline, refused, timed out): a retry may help.</summary>
    public bool IsUnreachable => Code is Offline or ConnectionError or Timeout;

    /// <summary>One line for logs and notices: code, message and details, never a ticket.</summary>
    public string ErrorReport
    {
        get
        {
            var head = HttpStatus > 0 ? $"{HttpStatus} {Code}: {Message}" : $"{Code}: {Message}";
            if (Details.Count == 0) return head;
            var parts = new List<string>(Details.Count);
            foreach (var (k, v) in Details) parts.Add($"{k}={v}");
            return $"{head} ({string.Join(", ", parts)})";
        }
    }

    public override string ToString() => ErrorReport;
}
