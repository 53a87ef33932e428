using Tillora.Engine;
using Tillora.Farm;

namespace Tillora.Game.Content;

/// <summary>
/// The game's shipped content with its farm grown to a number of fields: the shipped fields first, then copies of
/// them in further blocks below (as a farm that kept opening fields would extend downwards, off the screen), and
/// a save in which every field is open and planted, the tutorial is over and the first start is behind. The
/// window's <c>--bench-fields N</c> and the benchmarks play it.
/// </summary>
public static class BenchmarkFarm
{
    public static GameContent Content(int fieldCount)
    {
        var shipped = GameContent.LoadEmbedded();
        var original = shipped.Fields.fields;
        if (original.Length == 0)
            throw new InvalidOperationException("The shipped content has no fields.");
        float top = float.MinValue, bottom = float.MaxValue;
        foreach (var f in original)
        {
            top = MathF.Max(top, f.y);
            bottom = MathF.Min(bottom, f.y);
        }
        // One block of the shipped layout, plus one row's gap, per repetition.
        float rowGap = original.Length > 3 ? MathF.Abs(original[0].y - original[3].y) : 3;
        float blockHeight = top - bottom + rowGap;
        var fields = new FieldData[fieldCount];
        for (int i = 0; i < fieldCount; i++)
        {
            var shippedField = original[i % original.Length];
            fields[i] = shippedField with { name = "Odat" + i, idField = i, y = shippedField.y - i / original.Length * blockHeight };
        }
        return new GameContent(shipped.Plants, new DataFields { fields = [.. fields] }, shipped.Shops);
    }

    /// <summary>Writes the save of a farm whose every field is open and growing a crop it offers.</summary>
    public static void Save(PreferenceStore prefs, GameContent content)
    {
        prefs.SetInt(FarmKeys.FirstOpen, 1);
        prefs.DeleteKey(FarmKeys.Tutorial);
        prefs.SetFloat(FarmKeys.Coin, 1000);
        foreach (var field in content.Fields.fields)
        {
            prefs.SetInt(field.name, 1);
            prefs.SetInt(FarmKeys.PrefixIdPlants + field.name, field.arrayId.Length > 0 ? field.arrayId[0] : 0);
        }
    }
}
