using System.Security.Cryptography;

namespace Tillora.Server.Wheel;

/// <summary>
/// Draws a piece: a roll from 0 to 99 picks the first piece whose chance is at least the roll
/// (ties go to the lower index); when no piece qualifies, the player's previous piece comes again
/// (piece 0 before any spin).
/// </summary>
internal sealed class WheelDraw(Func<int>? roll = null, Func<int, int>? uniform = null)
{
    private readonly Func<int> _roll = roll ?? (() => RandomNumberGenerator.GetInt32(100));
    private readonly Func<int, int> _uniform = uniform ?? RandomNumberGenerator.GetInt32;

    /// <summary>A draw over a seeded source, for reproducible runs.</summary>
    public static WheelDraw Seeded(int seed)
    {
        var random = new Random(seed);
        return new WheelDraw(() => random.Next(100), random.Next);
    }

    /// <summary>The wheel's draw: by the chance thresholds when <paramref name="controlled"/>, else every piece alike.</summary>
    public int Pick(IReadOnlyList<WheelPiece> pieces, int previous, bool controlled) =>
        controlled || pieces.Count == 0 ? Pick(pieces, previous) : _uniform(pieces.Count);

    public int Pick(IReadOnlyList<WheelPiece> pieces, int previous)
    {
        var roll = _roll();
        for (var i = 0; i < pieces.Count; i++)
        {
            if (pieces[i].Chance >= roll)
                return i;
        }
        return previous;
    }
}
