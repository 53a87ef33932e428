using System.Text.Json;

namespace Tillora.Server.Api;

/// <summary>Reads request bodies so that malformed JSON gets the structured 400 answer.</summary>
internal static class RequestBody
{
    /// <summary>The body as <typeparamref name="T"/>; a default instance when the body is empty.</summary>
    public static async Task<T> ReadAsync<T>(HttpRequest request) where T : new()
    {
        if (request.ContentLength == 0)
            return new T();
        try
        {
            using var reader = new StreamReader(request.Body);
            var text = await reader.ReadToEndAsync(request.HttpContext.RequestAborted);
            if (string.IsNullOrWhiteSpace(text))
                return new T();
            return JsonSerializer.Deserialize<T>(text, ApiJson.Options) ?? new T();
        }
        catch (JsonException e)
        {
            throw new BadBodyException($"The request body is not valid JSON for this call: {e.Message}");
        }
    }
}

/// <summary>The request body could not be read.</summary>
internal sealed class BadBodyException(string message) : Exception(message);
