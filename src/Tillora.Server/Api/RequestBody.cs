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
        var body = await ReadBoundedAsync(request.Body, maxBytes, request.HttpContext.RequestAborted);
        // Some clients start a UTF-8 body with a byte-order mark; the JSON is the same without it.
        if (body.Span.StartsWith("\uFEFF"u8))
            body = body[3..];
        if (body.IsEmpty || body.Span.IndexOfAnyExcept(" \t\r\n"u8) < 0)
            return empty();
        try
        {
            return JsonSerializer.Deserialize<T>(body.Span, ApiJson.Options) ?? empty();
        }
        catch (JsonException e)
        {
            throw RequestProblemException.BadRequest($"The request body is not valid JSON for this call: {e.Message}");
        }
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

    private static async Task<ReadOnlyMemory<byte>> ReadBoundedAsync(Stream body, int maxBytes, CancellationToken ct)
    {
        var buffer = new byte[4096];
        var length = 0;
        while (true)
        {
            if (length == buffer.Length)
            {
                if (buffer.Length > maxBytes)
                    throw TooLarge(maxBytes);
                Array.Resize(ref buffer, Math.Min(buffer.Length * 2, maxBytes + 1));
            }
            var read = await body.ReadAsync(buffer.AsMemory(length), ct);
            if (read == 0)
                return buffer.AsMemory(0, length);
            length += read;
            if (length > maxBytes)
                throw TooLarge(maxBytes);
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
