using System.Text.Json;
using System.Text.Json.Serialization;

namespace Tillora.Engine;

/// <summary>
/// JSON into records by member name: public fields and properties, case-sensitive names, missing members
/// keep their initial values, numbers written as strings are accepted.
/// </summary>
public static class Json
{
    public static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = false,
        NumberHandling = JsonNumberHandling.AllowReadingFromString | JsonNumberHandling.AllowNamedFloatingPointLiterals,
        AllowTrailingCommas = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,
    };

    private static readonly JsonSerializerOptions Indented = new(Options) { WriteIndented = true };

    /// <summary>Reads <paramref name="json"/> into a T; throws <see cref="JsonException"/> on malformed input.</summary>
    public static T FromJson<T>(string json) => JsonSerializer.Deserialize<T>(json, Options)!;

    /// <summary>Like <see cref="FromJson{T}"/> but returns false (and default) instead of throwing.</summary>
    public static bool TryFromJson<T>(string? json, out T? value)
    {
        value = default;
        if (string.IsNullOrWhiteSpace(json)) return false;
        try
        {
            value = JsonSerializer.Deserialize<T>(json, Options);
            return value != null;
        }
        catch (JsonException)
        {
            return false;
        }
        catch (NotSupportedException)
        {
            return false;
        }
    }

    /// <summary>Fills the members of an existing object from JSON (members absent from the text keep their values).</summary>
    public static void FromJsonOverwrite<T>(string json, T target) where T : class
    {
        var fresh = JsonSerializer.Deserialize<T>(json, Options);
        if (fresh == null) return;
        using var doc = JsonDocument.Parse(json);
        foreach (var p in doc.RootElement.EnumerateObject())
        {
            var t = typeof(T);
            var f = t.GetField(p.Name);
            if (f != null && !f.IsInitOnly) { f.SetValue(target, f.GetValue(fresh)); continue; }
            var prop = t.GetProperty(p.Name);
            if (prop != null && prop.CanWrite) prop.SetValue(target, prop.GetValue(fresh));
        }
    }

    public static string ToJson(object? value, bool indented = false) =>
        value == null ? "null" : JsonSerializer.Serialize(value, value.GetType(), indented ? Indented : Options);
}
