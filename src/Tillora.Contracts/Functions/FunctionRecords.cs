using System.Text.Json;
using System.Text.Json.Serialization;
using Tillora.Contracts.Auth;

namespace Tillora.Contracts.Functions;

/// <summary>Body of <c>POST /api/v1/functions/{name}</c>.</summary>
public sealed record ExecuteFunctionRequest
{
    /// <summary>The argument object; absent or null for functions without arguments.</summary>
    [JsonPropertyName("argument")] public JsonElement? Argument { get; init; }

    /// <summary>Record a player event for this call.</summary>
    [JsonPropertyName("recordEvent")] public bool RecordEvent { get; init; }
}

/// <summary>Answer of an executed function.</summary>
public sealed record ExecuteFunctionResponse
{
    /// <summary>The function's name, as called.</summary>
    [JsonPropertyName("functionName")] public string FunctionName { get; init; } = "";

    /// <summary>The function result: one of the answer records of this namespace.</summary>
    [JsonPropertyName("result")] public JsonElement Result { get; init; }

    /// <summary>Messages the function logged while it ran.</summary>
    [JsonPropertyName("logs")] public List<FunctionLogEntry> Logs { get; init; } = [];
}

/// <summary>One message of a function's execution log.</summary>
public sealed record FunctionLogEntry
{
    /// <summary>The message.</summary>
    [JsonPropertyName("message")] public string Message { get; init; } = "";
}

/// <summary>The common answer of most functions: the function's own name, a verdict and a text.</summary>
public record ResponseData
{
    /// <summary>The function's own name, or "hasDayPassed" for a day-rollover verdict.</summary>
    [JsonPropertyName("type")] public string Type { get; init; } = "";

    /// <summary>Whether the function did what was asked (or, for read-outs, the yes/no answer).</summary>
    [JsonPropertyName("success")] public bool Success { get; init; }

    /// <summary>A number as decimal text, or a message.</summary>
    [JsonPropertyName("data")] public string Data { get; init; } = "";

    /// <summary>A machine-readable reason when <see cref="Success"/> is false because the server refused.</summary>
    [JsonPropertyName("code")]
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public string? Code { get; init; }
}

/// <summary>Answer of "isEnrolledInTournament": the verdict plus the tournament's terms as the server holds them.</summary>
public sealed record TournamentEnrolment : ResponseData
{
    /// <summary>The entry fee of the statistic's tournament, in whole tokens.</summary>
    [JsonPropertyName("fee")] public int Fee { get; init; }

    /// <summary>The sats the period's winner is paid.</summary>
    [JsonPropertyName("prizeSats")] public long PrizeSats { get; init; }

    /// <summary>When the current period ends (UTC).</summary>
    [JsonPropertyName("periodEnd")] public DateTimeOffset? PeriodEnd { get; init; }
}

/// <summary>Answer of a token withdrawal.</summary>
public sealed record ResponseDataWithdraw
{
    /// <summary>The function's own name.</summary>
    [JsonPropertyName("type")] public string Type { get; init; } = "";
    /// <summary>Whether the withdrawal went through.</summary>
    [JsonPropertyName("success")] public bool Success { get; init; }
    /// <summary>A message.</summary>
    [JsonPropertyName("data")] public string Data { get; init; } = "";
}

/// <summary>Answer of balance read-outs: the balance as a JSON number.</summary>
public sealed record ResponseGetVarel
{
    /// <summary>The function's own name.</summary>
    [JsonPropertyName("type")] public string Type { get; init; } = "";
    /// <summary>Whether the balance could be read.</summary>
    [JsonPropertyName("success")] public bool Success { get; init; }
    /// <summary>The balance; tokens carry up to six decimals, sats none.</summary>
    [JsonPropertyName("data")] public decimal Data { get; init; }
}

/// <summary>Answer of "RedeemReferral": the common fields plus the granted items and an error text.</summary>
public sealed record Response : ResponseData
{
    /// <summary>The items granted by the redemption (empty when refused).</summary>
    [JsonPropertyName("MyArray")] public List<ItemInstance> MyArray { get; init; } = [];

    /// <summary>Why the redemption was refused; empty on success.</summary>
    [JsonPropertyName("errorDetails")] public string ErrorDetails { get; init; } = "";

    /// <summary>
    /// On success: true while the sats are held (the new account has not yet been active on enough
    /// distinct days), false once they were paid. Absent on a refusal.
    /// </summary>
    [JsonPropertyName("pending")]
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public bool? Pending { get; init; }
}

/// <summary>The account data of a Lightning-service login.</summary>
public sealed record Data
{
    /// <summary>E-mail of the account.</summary>
    [JsonPropertyName("email")] public string Email { get; init; } = "";
    /// <summary>Gamer tag of the account.</summary>
    [JsonPropertyName("gamertag")] public string Gamertag { get; init; } = "";
}

/// <summary>Answer of a Lightning-service login.</summary>
public sealed record RootObject
{
    /// <summary>The function's own name.</summary>
    [JsonPropertyName("type")] public string Type { get; init; } = "";
    /// <summary>Whether the login went through.</summary>
    [JsonPropertyName("success")] public bool Success { get; init; }
    /// <summary>The account data.</summary>
    [JsonPropertyName("data")] public Data? Data { get; init; }
}
