using System.Text.Json;
using Tillora.Engine;
using Tillora.Farm;
using Tillora.Game.Core;

namespace Tillora.Game.Content;

/// <summary>
/// The game's configuration data, read from the JSON files embedded under content/ (logical names
/// "content/&lt;file&gt;"). The fields, plants and shop files belong to the farm model (src/Tillora.Farm/content),
/// which reads their economy; the game embeds the same files for their visual parts. A missing or unreadable
/// file leaves its catalogue empty and logs an error.
/// </summary>
public sealed class GameContent
{
    public const string PlantsFile = "content/plants.json";
    public const string FieldsFile = "content/fields.json";
    public const string ShopFile = "content/shop.json";

    public GameContent(DataPlants plants, DataFields fields, DataShops shops)
    {
        Plants = plants;
        Fields = fields;
        Shops = shops;
    }

    /// <summary>The content of the game running on this thread's host; set when the game is installed on the host.</summary>
    public static GameContent Current
    {
        get => PerHost.Get<GameContent>() ?? throw new InvalidOperationException("GameContent.Current is not set: install the game first.");
        set => PerHost.Set(value);
    }

    public static bool HasCurrent => PerHost.Get<GameContent>() != null;

    public DataPlants Plants { get; }

    public DataFields Fields { get; }

    public DataShops Shops { get; }

    private FarmContent? _farm;

    /// <summary>
    /// The economy's tables of these catalogues for the farm model: the model's own embedded tables for the
    /// game's content, the same numbers read from these catalogues for content made elsewhere (tests).
    /// </summary>
    public FarmContent Farm
    {
        get => _farm ??= FarmContent.Parse(JsonSerializer.Serialize(Fields, Json.Options), JsonSerializer.Serialize(Plants, Json.Options),
            JsonSerializer.Serialize(Shops, Json.Options), FarmContent.ReadEmbedded(FarmContent.EconomyFile));
        private init => _farm = value;
    }

    /// <summary>Loads every catalogue from the embedded content files.</summary>
    public static GameContent LoadEmbedded() =>
        new(Load<DataPlants>(PlantsFile), Load<DataFields>(FieldsFile), Load<DataShops>(ShopFile)) { Farm = FarmContent.LoadEmbedded() };

    /// <summary>Reads one embedded content file as JSON into <typeparamref name="T"/>; a new T when it is missing or bad.</summary>
    public static T Load<T>(string logicalName) where T : new()
    {
        var text = ReadText(logicalName);
        if (text == null)
        {
            Log.Error($"Content file {logicalName} is missing from the game; using an empty {typeof(T).Name}.");
            return new T();
        }

        try
        {
            return Json.FromJson<T>(text) ?? new T();
        }
        catch (Exception e)
        {
            Log.Error($"Content file {logicalName} cannot be read ({e.Message}); using an empty {typeof(T).Name}.");
            return new T();
        }
    }

    /// <summary>The text of an embedded content file, or null when the game has no such file.</summary>
    public static string? ReadText(string logicalName)
    {
        using var stream = typeof(GameContent).Assembly.GetManifestResourceStream(logicalName);
        if (stream == null)
            return null;
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
