using Tillora.Game.Content;

namespace Tillora.Game.Tests.Support;

/// <summary>Changed copies of a game's content for a test: the content itself is read-only and stays as it was.</summary>
internal static class ContentCopies
{
    /// <summary>The content with field <paramref name="index"/> replaced by <paramref name="change"/> of it.</summary>
    public static GameContent WithField(this GameContent content, int index, Func<FieldData, FieldData> change) =>
        content.WithFields((field, i) => i == index ? change(field) : field);

    /// <summary>The content with every field replaced by <paramref name="change"/> of it.</summary>
    public static GameContent WithFields(this GameContent content, Func<FieldData, FieldData> change) =>
        content.WithFields((field, _) => change(field));

    private static GameContent WithFields(this GameContent content, Func<FieldData, int, FieldData> change) =>
        new(content.Plants, content.Fields with { fields = [.. content.Fields.fields.Select(change)] }, content.Shops);
}
