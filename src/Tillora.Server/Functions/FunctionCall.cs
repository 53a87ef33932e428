using System.Text.Json;
using Tillora.Server.Accounts;

namespace Tillora.Server.Functions;

/// <summary>One call of a server function: who calls, with which argument object, at what time.</summary>
internal sealed class FunctionCall(string name, long playerId, JsonElement? argument, DateTimeOffset now, CancellationToken ct)
{
    private readonly List<string> _logs = [];

    public string Name { get; } = name;
    public long PlayerId { get; } = playerId;
    public DateTimeOffset Now { get; } = now;
    public long NowTicks => Now.UtcTicks;
    public CancellationToken Cancellation { get; } = ct;
    public IReadOnlyList<string> Logs => _logs;

    /// <summary>Adds a message to the execution log returned with the result.</summary>
    public void Log(string message) => _logs.Add(message);

    public int RequireInt(string key)
    {
        var value = Require(key);
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt32(out var result))
            throw new FunctionArgumentException(key, $"The argument '{key}' must be a 32-bit integer.");
        return result;
    }

    /// <summary>A JSON integer of up to 64 bits (a string or a fraction is refused).</summary>
    public long RequireInt64(string key)
    {
        var value = Require(key);
        if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt64(out var result))
            throw new FunctionArgumentException(key, $"The argument '{key}' must be a 64-bit integer.");
        return result;
    }

    /// <summary>The string argument, or null when it is absent or null.</summary>
    public string? OptionalString(string key, int maxLength = MaxStringLength) =>
        TryGet(key, out var value) && value.ValueKind != JsonValueKind.Null ? RequireString(key, maxLength) : null;

    /// <summary>The longest string argument a function accepts unless it says otherwise; answers may echo arguments back.</summary>
    public const int MaxStringLength = 128;

    /// <summary>
    /// The string argument <paramref name="key"/>, at most <paramref name="maxLength"/> characters (a function
    /// that takes longer values, such as an access token of a payment service, passes its own limit).
    /// </summary>
    public string RequireString(string key, int maxLength = MaxStringLength)
    {
        var value = Require(key);
        if (value.ValueKind != JsonValueKind.String)
            throw new FunctionArgumentException(key, $"The argument '{key}' must be a string.");
        string text;
        try
        {
            text = value.GetString()!;
        }
        catch (InvalidOperationException)
        {
            // An escaped lone surrogate ("\ud800") is valid JSON but no text.
            throw new FunctionArgumentException(key, $"The argument '{key}' is not valid text.");
        }
        // PostgreSQL cannot store U+0000 in text, and no caller means it.
        if (text.Contains('\0'))
            throw new FunctionArgumentException(key, $"The argument '{key}' contains a NUL character.");
        if (NameRules.CharacterCount(text) > maxLength)
            throw new FunctionArgumentException(key, $"The argument '{key}' is longer than {maxLength} characters.");
        return text;
    }

    /// <summary>A number argument as sent, so an amount can be read exactly from its text.</summary>
    public JsonElement RequireNumber(string key)
    {
        var value = Require(key);
        return value.ValueKind == JsonValueKind.Number
            ? value
            : throw new FunctionArgumentException(key, $"The argument '{key}' must be a number.");
    }

    public bool? OptionalBool(string key)
    {
        if (!TryGet(key, out var value) || value.ValueKind == JsonValueKind.Null)
            return null;
        return value.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw new FunctionArgumentException(key, $"The argument '{key}' must be true or false."),
        };
    }

    private JsonElement Require(string key) =>
        TryGet(key, out var value) && value.ValueKind != JsonValueKind.Null
            ? value
            : throw new FunctionArgumentException(key, $"The argument '{key}' is missing.");

    private bool TryGet(string key, out JsonElement value)
    {
        value = default;
        if (argument is not { } arg || arg.ValueKind is JsonValueKind.Undefined or JsonValueKind.Null)
            return false;
        if (arg.ValueKind != JsonValueKind.Object)
            throw new FunctionArgumentException("argument", "The argument must be a JSON object.");
        return arg.TryGetProperty(key, out value);
    }
}

/// <summary>What a function answers: a result record, or an error in the structured shape.</summary>
internal sealed record FunctionOutcome(object? Result, int Status = StatusCodes.Status200OK, string? ErrorCode = null, string? ErrorMessage = null)
{
    public static FunctionOutcome Ok(object result) => new(result);

    public static FunctionOutcome Error(int status, string code, string message) => new(null, status, code, message);
}
