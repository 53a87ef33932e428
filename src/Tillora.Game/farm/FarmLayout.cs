using System.Collections.Immutable;
using System.Numerics;
using Tillora.Game.Content;

namespace Tillora.Game.Farm;

/// <summary>The farm's world layout: drawing orders and where plants stand on a plot.</summary>
public static class FarmLayout
{
    /// <summary>Sorting orders: backdrop, field grounds, effects (plants sort by their height, 0 to 2000).</summary>
    public const int BackdropOrder = -1000;
    public const int GroundOrder = -100;
    public const int EffectOrder = 5000;

    /// <summary>Foot points of the six plants of a plot, in world units from the plot's centre, back row first.</summary>
    public static readonly ImmutableArray<Vector3> PlantSpots =
    [
        new(-0.72f, 0.28f, 0), new(0f, 0.32f, 0), new(0.72f, 0.28f, 0),
        new(-0.72f, -0.40f, 0), new(0f, -0.36f, 0), new(0.72f, -0.40f, 0),
    ];
}

/// <summary>Where the fields go when the content gives no positions: three columns filling the farm area.</summary>
public static class FieldLayout
{
    /// <summary>Centres of the columns, in world x.</summary>
    public static readonly ImmutableArray<float> Columns = [-3.5f, 0f, 3.5f];

    /// <summary>World y of the first row and the distance between rows.</summary>
    public const float FirstRowY = 4.9f;
    public const float RowStep = 3.1f;

    public static Vector3[] Positions(IReadOnlyList<FieldData> fields)
    {
        var configured = false;
        for (var i = 0; i < fields.Count; i++)
            configured |= fields[i].x != 0 || fields[i].y != 0;
        var result = new Vector3[fields.Count];
        for (var i = 0; i < fields.Count; i++)
            result[i] = configured ? new Vector3(fields[i].x, fields[i].y, 0) : GridPosition(i);

        return result;
    }

    /// <summary>Where field <paramref name="index"/> stands on the grid of three columns.</summary>
    public static Vector3 GridPosition(int index) =>
        new(Columns[index % Columns.Length], FirstRowY - (index / Columns.Length) * RowStep, 0);
}
