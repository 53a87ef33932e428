using System.Buffers.Binary;
using System.Security.Cryptography;

namespace Tillora.Farm;

/// <summary>What box number <see cref="Number"/> (counted from 0 for each farm) yields: piece <see cref="Piece"/> of card <see cref="Card"/>.</summary>
public readonly record struct BoxDraw(long Number, int Card, int Piece);

/// <summary>The box draws known to whoever opens boxes: the model never draws a card itself.</summary>
public interface IBoxDraws
{
    bool TryGet(long boxNumber, out BoxDraw draw);
}

/// <summary>Draws handed out ahead of use (the server's next draws, kept in the save), by box number.</summary>
public sealed class BoxDrawList : IBoxDraws
{
    private readonly Dictionary<long, BoxDraw> _draws = new();

    public BoxDrawList(IEnumerable<BoxDraw>? draws = null)
    {
        if (draws != null)
            foreach (var d in draws)
                _draws[d.Number] = d;
    }

    public static readonly BoxDrawList Empty = new();

    public int Count => _draws.Count;

    public void Add(BoxDraw draw) => _draws[draw.Number] = draw;

    /// <summary>Forgets the draws of boxes below <paramref name="nextNumber"/> (already opened).</summary>
    public void DropBelow(long nextNumber)
    {
        foreach (var n in _draws.Keys.Where(n => n < nextNumber).ToList())
            _draws.Remove(n);
    }

    public IEnumerable<BoxDraw> All => _draws.Values.OrderBy(d => d.Number);

    public bool TryGet(long boxNumber, out BoxDraw draw) => _draws.TryGetValue(boxNumber, out draw);
}

/// <summary>Every draw of one player's sequence, computed on demand from the key (the server, or an install playing unverified with a local key).</summary>
public sealed class KeyedBoxDraws(byte[] key, long playerId, FarmContent content) : IBoxDraws
{
    public bool TryGet(long boxNumber, out BoxDraw draw)
    {
        draw = BoxDrawSequence.Draw(key, playerId, boxNumber, content);
        return boxNumber >= 0;
    }
}

/// <summary>
/// The reproducible sequence of box draws: HMAC-SHA256 under a secret key of the player id and the box number
/// (each 8 bytes, little endian), mapped to one (card, piece) pair with every pair of the catalogue equally
/// likely, 1 / (pieces per card x plants), as a uniform card and then a uniform piece give it.
/// </summary>
public static class BoxDrawSequence
{
    public static BoxDraw Draw(ReadOnlySpan<byte> key, long playerId, long number, FarmContent content)
    {
        var pairs = (ulong)Math.Max(1, content.Plants.Length * content.PiecesPerCard);
        Span<byte> message = stackalloc byte[16];
        BinaryPrimitives.WriteInt64LittleEndian(message, playerId);
        BinaryPrimitives.WriteInt64LittleEndian(message[8..], number);
        Span<byte> mac = stackalloc byte[32];
        HMACSHA256.HashData(key, message, mac);
        var index = Uniform(mac, pairs);
        var pieces = (ulong)content.PiecesPerCard;
        return new BoxDraw(number, (int)(index / pieces), (int)(index % pieces));
    }

    /// <summary>
    /// A uniform integer in [0, n) from 32 random bytes: the first of the four 64-bit words below the largest
    /// multiple of n (rejection keeps it exactly uniform; all four rejected is a chance of (n/2^64)^4).
    /// </summary>
    internal static ulong Uniform(ReadOnlySpan<byte> random, ulong n)
    {
        var limit = ulong.MaxValue - (ulong.MaxValue % n + 1) % n;
        var word = 0UL;
        for (var i = 0; i + 8 <= random.Length; i += 8)
        {
            word = BinaryPrimitives.ReadUInt64LittleEndian(random[i..]);
            if (word <= limit)
                return word % n;
        }

        return word % n;
    }
}
