using System.Text.Json.Serialization;

namespace Tillora.Contracts.Errors;

/// <summary>The one shape of every error answer of the back end.</summary>
public sealed record ApiError
{
    /// <summary>A stable machine-readable code, for example "FunctionNotFound".</summary>
    [JsonPropertyName("code")] public string Code { get; init; } = "";

    /// <summary>A sentence for people.</summary>
    [JsonPropertyName("message")] public string Message { get; init; } = "";

    /// <summary>Optional details by name, for example the argument that was wrong.</summary>
    [JsonPropertyName("details")]
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public Dictionary<string, string>? Details { get; init; }
}

/// <summary>The error codes the back end answers with.</summary>
public static class ApiErrorCodes
{
    /// <summary>No ticket, a ticket the server does not know, or an expired one (401).</summary>
    public const string Unauthorized = "Unauthorized";
    /// <summary>The request body or a parameter is malformed (400).</summary>
    public const string InvalidRequest = "InvalidRequest";
    /// <summary>The request body is larger than the API accepts (413).</summary>
    public const string RequestTooLarge = "RequestTooLarge";
    /// <summary>The custom id breaks the id rules (400).</summary>
    public const string InvalidCustomId = "InvalidCustomId";
    /// <summary>No account has this custom id and creation was not asked for (404).</summary>
    public const string AccountNotFound = "AccountNotFound";
    /// <summary>The display name breaks the name rules (400).</summary>
    public const string InvalidDisplayName = "InvalidDisplayName";
    /// <summary>Another player holds this display name, regardless of case (409).</summary>
    public const string NameNotAvailable = "NameNotAvailable";
    /// <summary>No function has this name (404).</summary>
    public const string FunctionNotFound = "FunctionNotFound";
    /// <summary>The function is not open to players (403).</summary>
    public const string FunctionForbidden = "FunctionForbidden";
    /// <summary>A function argument is missing or has the wrong type or value (400).</summary>
    public const string InvalidArgument = "InvalidArgument";
    /// <summary>No statistic has this name (404).</summary>
    public const string StatisticNotFound = "StatisticNotFound";
    /// <summary>A reported coin counter is below the last one the server accepted (409).</summary>
    public const string CounterDecreased = "CounterDecreased";
    /// <summary>An ad network callback whose signature does not check against a trusted key (401).</summary>
    public const string InvalidSignature = "InvalidSignature";
    /// <summary>An ad network callback whose timestamp is outside the accepted window (400).</summary>
    public const string CallbackExpired = "CallbackExpired";
    /// <summary>Too many requests; see the Retry-After header (429).</summary>
    public const string TooManyRequests = "TooManyRequests";
    /// <summary>No endpoint has this path (404).</summary>
    public const string NotFound = "NotFound";
    /// <summary>The endpoint exists but not for this HTTP method (405).</summary>
    public const string MethodNotAllowed = "MethodNotAllowed";
    /// <summary>Something failed on the server (500).</summary>
    public const string InternalError = "InternalError";
    /// <summary>A request body that is not <c>application/json</c> (415).</summary>
    public const string UnsupportedMediaType = "UnsupportedMediaType";
    /// <summary>The player is banned; its tickets and logins are refused (403).</summary>
    public const string PlayerBanned = "PlayerBanned";
    /// <summary>A transfer code that is unknown, used or expired (404).</summary>
    public const string TransferCodeInvalid = "TransferCodeInvalid";
    /// <summary>The database cannot take writes right now; nothing was changed (503).</summary>
    public const string StorageUnavailable = "StorageUnavailable";
    /// <summary>The database check found balances that are not their ledger's sum, payouts without their debit, or damaged pages.</summary>
    public const string DatabaseDamaged = "DatabaseDamaged";
}
