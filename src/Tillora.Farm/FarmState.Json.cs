using System.Text.Json;
using System.Text.Json.Serialization;

namespace Tillora.Farm;

public sealed partial class FarmState
{
    internal static readonly JsonSerializerOptions JsonOptions = new()
    {
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
    };

    /// <summary>The state as compact JSON (short property names); floats keep every bit.</summary>
    public string ToJson() => JsonSerializer.Serialize(this, JsonOptions);

    /// <summary>Reads <see cref="ToJson"/>'s text for the embedded content; throws <see cref="JsonException"/> on text that is no farm.</summary>
    public static FarmState FromJson(string json) => FromJson(json, FarmContent.LoadEmbedded());

    /// <summary>Reads a farm and gives its tables the content's lengths.</summary>
    public static FarmState FromJson(string json, FarmContent content) =>
        (JsonSerializer.Deserialize<FarmState>(json, JsonOptions) ?? throw new JsonException("The text holds no farm.")).Shape(content);
}

/// <summary>A growth cycle as [start, length] or [start, length, 1] when it is the remembered one.</summary>
internal sealed class GrowthCycleJson : JsonConverter<GrowthCycle>
{
    public override GrowthCycle Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.StartArray)
            throw new JsonException("A growth cycle is an array.");
        Span<long> v = stackalloc long[3];
        var n = 0;
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            if (n < 3)
                v[n] = reader.GetInt64();
            n++;
        }

        if (n < 2)
            throw new JsonException("A growth cycle has a start and a length.");
        if (v[1] <= 0)
            throw new JsonException($"A growth cycle of {v[1]} ms never ends.");
        return new GrowthCycle(v[0], v[1], n > 2 && v[2] != 0);
    }

    public override void Write(Utf8JsonWriter writer, GrowthCycle value, JsonSerializerOptions options)
    {
        writer.WriteStartArray();
        writer.WriteNumberValue(value.StartMs);
        writer.WriteNumberValue(value.DurationMs);
        if (value.Remembered)
            writer.WriteNumberValue(1);
        writer.WriteEndArray();
    }
}
