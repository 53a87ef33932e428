using System.Globalization;

namespace Tillora.Server.Api;

/// <summary>
/// Reads query parameters by hand, so a malformed one is answered in the error shape with the
/// parameter's name instead of the framework's empty 400.
/// </summary>
internal static class QueryParameters
{
    /// <summary>The parameter as a 32-bit integer, or <paramref name="fallback"/> when it is absent.</summary>
    public static int OptionalInt(HttpRequest request, string name, int fallback)
    {
        if (!request.Query.TryGetValue(name, out var values))
            return fallback;
        if (values.Count != 1 || !int.TryParse(values[0], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value))
            throw RequestProblemException.BadRequest($"{name} must be one whole number.", name);
        return value;
    }

    /// <summary>The parameter's text, or null when it is absent.</summary>
    public static string? OptionalString(HttpRequest request, string name)
    {
        if (!request.Query.TryGetValue(name, out var values))
            return null;
        if (values.Count != 1)
            throw RequestProblemException.BadRequest($"{name} must be given once.", name);
        return values[0];
    }
}
