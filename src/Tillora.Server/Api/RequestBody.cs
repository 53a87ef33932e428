using System.Buffers;
using System.Text.Json;
using Tillora.Contracts.Errors;

namespace Tillora.Server.Api;

/// <summary>Reads request bodies so that malformed JSON gets the structured 400 answer.</summary>
internal static class RequestBody
{
    /// <summary>The largest body an API call may send; every request of the game is far below it.</summary>
    public const int MaxBytes = 64 * 1024;

    /// <summary>
    /// The body as <typeparamref name="T"/>; a default instance when the body is empty. A body over
    /// <see cref="MaxBytes"/> is refused with 413 before it is parsed, whether or not it declares its length.
    /// </summary>
    public static Task<T> ReadAsync<T>(HttpRequest request) where T : new() => ReadAsync(request, MaxBytes, () => new T());

    /// <summary>
    /// The body as <typeparamref name="T"/>, or <paramref name="empty"/>'s value when the body is empty;
    /// a body over <paramref name="maxBytes"/> is refused with 413.
    /// </summary>
    public static async Task<T> ReadAsync<T>(HttpRequest request, int maxBytes, Func<T> empty)
    {
        if (request.ContentLength == 0)
            return empty();
        if (request.ContentLength > maxBytes)
            throw TooLarge(maxBytes);
        if (!IsJson(request.ContentType) && (request.ContentLength > 0 || request.Headers.TransferEncoding.Count > 0))
            throw new RequestProblemException(StatusCodes.Status415UnsupportedMediaType, ApiErrorCodes.UnsupportedMediaType,
                "The request body must be JSON, sent as Content-Type: application/json.");
        var (buffer, length) = await ReadBoundedAsync(request.Body, maxBytes, request.HttpContext.RequestAborted);
        try
        {
            var body = buffer.AsSpan(0, length);
            // Some clients start a UTF-8 body with a byte-order mark; the JSON is the same without it.
            if (body.StartsWith("\uFEFF"u8))
                body = body[3..];
            if (body.IsEmpty || body.IndexOfAnyExcept(" \t\r\n"u8) < 0)
                return empty();
            try
            {
                return JsonSerializer.Deserialize<T>(body, ApiJson.Options) ?? empty();
            }
            catch (JsonException e)
            {
                throw Explain<T>(e);
            }
        }
        finally
        {
            // What was read from the body keeps nothing of the buffer (a JSON element copies its text).
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    // What the caller got wrong, in the caller's words: the field and what it must be. The
    // serializer's own message names .NET types, which say nothing to a client and too much of us.
    private static RequestProblemException Explain<T>(JsonException e)
    {
        // The reader's own errors (the text is no JSON at all) come wrapped, or as a subtype.
        if (e.GetType() != typeof(JsonException) || e.InnerException is JsonException)
            return RequestProblemException.BadRequest(
                $"The request body is not valid JSON (line {(e.LineNumber ?? 0) + 1}, position {(e.BytePositionInLine ?? 0) + 1}).");
        // The serializer's refusals of keys: one the record does not have, or one given twice.
        var quoted = e.Message.Split('\'') is { Length: >= 3 } parts ? parts[1] : null;
        if (quoted is not null && e.Message.Contains("could not be mapped", StringComparison.Ordinal))
            return RequestProblemException.BadRequest($"The field '{quoted}' is not one of this call's fields.", quoted);
        if (quoted is not null && e.Message.StartsWith("Duplicate", StringComparison.Ordinal))
            return RequestProblemException.BadRequest($"The field '{quoted}' is given more than once.", quoted);
        var (field, type) = FieldAt(typeof(T), e.Path);
        if (field is null || type is null)
            return RequestProblemException.BadRequest("The request body must be a JSON object with the fields of this call.");
        return RequestProblemException.BadRequest($"The field '{field}' must be {Describe(type)}.", field);
    }

    // Follows a path such as "$.redirectUrl" or "$.items[0].name" through the record's JSON names.
    private static (string? Field, Type? Type) FieldAt(Type root, string? path)
    {
        if (string.IsNullOrEmpty(path) || path == "$")
            return (null, null);
        var type = root;
        string? name = null;
        foreach (var part in path.TrimStart('$').Split('.', StringSplitOptions.RemoveEmptyEntries))
        {
            var bracket = part.IndexOf('[');
            var key = bracket >= 0 ? part[..bracket] : part;
            var property = type.GetProperties().FirstOrDefault(p =>
                (p.GetCustomAttributes(typeof(System.Text.Json.Serialization.JsonPropertyNameAttribute), true).FirstOrDefault()
                    is System.Text.Json.Serialization.JsonPropertyNameAttribute attribute ? attribute.Name : p.Name) == key);
            if (property is null)
                return (null, null);
            name = name is null ? key : name + "." + key;
            type = property.PropertyType;
            if (bracket >= 0 && ElementOf(type) is { } element)
            {
                name += part[bracket..];
                type = element;
            }
        }
        return (name, type);
    }

    private static Type? ElementOf(Type type) =>
        type.IsArray ? type.GetElementType() : type.IsGenericType ? type.GetGenericArguments().LastOrDefault() : null;

    private static string Describe(Type type)
    {
        type = Nullable.GetUnderlyingType(type) ?? type;
        if (type == typeof(string)) return "a string";
        if (type == typeof(bool)) return "true or false";
        if (type == typeof(int) || type == typeof(long) || type == typeof(short)) return "a whole number";
        if (type == typeof(float) || type == typeof(double) || type == typeof(decimal)) return "a number";
        if (type == typeof(DateTimeOffset) || type == typeof(DateTime)) return "a date and time (ISO 8601, UTC)";
        if (type.IsEnum) return "one of " + string.Join(", ", Enum.GetNames(type));
        if (type != typeof(string) && typeof(System.Collections.IEnumerable).IsAssignableFrom(type))
            return type.IsGenericType && type.GetGenericArguments().Length == 2 ? "an object" : "a list";
        return "an object";
    }

    // "application/json", with or without parameters such as "; charset=utf-8".
    private static bool IsJson(string? contentType)
    {
        if (contentType is null)
            return false;
        var media = contentType.AsSpan();
        var semicolon = media.IndexOf(';');
        if (semicolon >= 0)
            media = media[..semicolon];
        return media.Trim().Equals("application/json", StringComparison.OrdinalIgnoreCase);
    }

    // The body in a buffer of the shared pool, which the caller returns.
    private static async Task<(byte[] Buffer, int Length)> ReadBoundedAsync(Stream body, int maxBytes, CancellationToken ct)
    {
        var buffer = ArrayPool<byte>.Shared.Rent(4096);
        var length = 0;
        try
        {
            while (true)
            {
                if (length == buffer.Length)
                {
                    if (buffer.Length > maxBytes)
                        throw TooLarge(maxBytes);
                    var larger = ArrayPool<byte>.Shared.Rent(Math.Min(buffer.Length * 2, maxBytes + 1));
                    buffer.AsSpan(0, length).CopyTo(larger);
                    ArrayPool<byte>.Shared.Return(buffer);
                    buffer = larger;
                }
                var read = await body.ReadAsync(buffer.AsMemory(length), ct);
                if (read == 0)
                    return (buffer, length);
                length += read;
                if (length > maxBytes)
                    throw TooLarge(maxBytes);
            }
        }
        catch
        {
            ArrayPool<byte>.Shared.Return(buffer);
            throw;
        }
    }

    private static RequestProblemException TooLarge(int maxBytes) =>
        new(StatusCodes.Status413PayloadTooLarge, ApiErrorCodes.RequestTooLarge,
            $"The request body is larger than {maxBytes / 1024} KiB.");
}

/// <summary>The request itself is at fault (its body or a query parameter); answered in the error shape.</summary>
internal sealed class RequestProblemException(int status, string code, string message, string? field = null) : Exception(message)
{
    public int Status { get; } = status;
    public string Code { get; } = code;
    public string? Field { get; } = field;

    public static RequestProblemException BadRequest(string message, string? field = null) =>
        new(StatusCodes.Status400BadRequest, ApiErrorCodes.InvalidRequest, message, field);
}
