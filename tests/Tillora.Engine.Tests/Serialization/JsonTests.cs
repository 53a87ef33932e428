/*
 * Tests the Json helper by reading text into Answer objects and writing them back. The non-default
 * initial values in Answer make it visible whether a member was set from the text or left alone.
 */
namespace Tillora.Engine.Tests.Serialization;

public class JsonTests
{
    public sealed class Answer
    {
        public string datetime = "unset";
        public int code = 42;
        public float rate;
        public List<string> tags = new() { "default" };
        public Inner? inner;
        public string Name { get; set; } = "prop default";
    }

    public sealed class Inner
    {
        public long value;
    }

    [Fact]
    public void Fields_and_properties_are_read_by_name_and_missing_ones_keep_their_defaults()
    {
        // Only datetime and inner are given, so code, tags and Name must keep their initial
        // values. The unknown member is skipped without an error, and the date stays plain text
        // because its field is a string.
        var a = Json.FromJson<Answer>("{\"datetime\":\"2025-01-01T10:00:00\",\"inner\":{\"value\":9},\"unknown\":1}");
        Assert.Equal("2025-01-01T10:00:00", a.datetime);
        Assert.Equal(42, a.code);
        Assert.Equal(new[] { "default" }, a.tags);
        Assert.Equal(9, a.inner!.value);
        Assert.Equal("prop default", a.Name);
    }

    [Theory]
    [InlineData("{\"code\":\"17\"}", 17)]      // numbers written as strings are accepted
    [InlineData("{\"code\":17}", 17)]
    [InlineData("{\"Code\":17}", 42)]          // names are case-sensitive
    public void Numbers_and_names(string json, int expected)
    {
        Assert.Equal(expected, Json.FromJson<Answer>(json).code);
    }

    [Fact]
    public void Malformed_json_throws_and_TryFromJson_says_no()
    {
        // FromJson reports cut-off text by throwing, whereas TryFromJson returns false, also for
        // empty input. An empty object is valid and gives an instance with its defaults.
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => Json.FromJson<Answer>("{\"code\":"));
        Assert.False(Json.TryFromJson<Answer>("<html>", out _));
        Assert.False(Json.TryFromJson<Answer>("", out _));
        Assert.True(Json.TryFromJson<Answer>("{}", out var a));
        Assert.Equal(42, a!.code);
    }

    [Fact]
    public void ToJson_writes_public_fields_and_round_trips()
    {
        var a = new Answer { datetime = "x", code = 3, rate = 1.5f };
        var text = Json.ToJson(a);
        Assert.Contains("\"datetime\":\"x\"", text);
        var back = Json.FromJson<Answer>(text);
        // Exact comparison works because 1.5 has an exact binary form.
        Assert.Equal((3, 1.5f), (back.code, back.rate));
        // Line breaks appear only on request here; the compact form is matched above without
        // spaces around the colon.
        Assert.Contains("\n", Json.ToJson(a, indented: true));
    }
}
