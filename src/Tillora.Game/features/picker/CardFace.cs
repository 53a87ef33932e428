using Tillora.Engine;
using Tillora.Game.Farm;

namespace Tillora.Game.Features.Picker;

/// <summary>
/// The face of a plant card, shared by the picker's entries and the collection's: a locked card shows
/// the quarters whose pieces are held; an unlocked card shows every quarter in its level's frame and the
/// pieces gathered towards the next level in the next level's frame.
/// </summary>
public static class CardFace
{
    /// <summary>True when piece <paramref name="piece"/> (0 to 3) of card <paramref name="id"/> is held.</summary>
    public static bool HasPiece(int id, int piece) => FarmSession.Current.State.HasPiece(id, piece);

    /// <summary>True when card <paramref name="id"/> is owned (its plant may be planted).</summary>
    public static bool IsOwned(int id) => FarmSession.Current.State.OwnsCard(id);

    /// <summary>The level of card <paramref name="id"/> (0 when not owned).</summary>
    public static int Level(int id) => IsOwned(id) ? FarmSession.Current.State.Cards[id] : 0;

    /// <summary>Number of held pieces of card <paramref name="id"/>.</summary>
    private static int CountPieces(int id)
    {
        var n = 0;
        for (var k = 0; k < 4; k++)
        {
            if (HasPiece(id, k))
                n++;
        }

        return n;
    }

    /// <summary>Shows card <paramref name="id"/> at <paramref name="level"/> on the given lock covers and level frames, with the frame sprites of each level.</summary>
    public static void Apply(int id, int level, Image?[] locks, Image?[] frames, Sprite?[] frameSprites)
    {
        if (!IsOwned(id))
        {
            for (var k = 0; k < 4 && k < locks.Length; k++)
            {
                if (HasPiece(id, k))
                    locks[k]?.Object.SetActive(false);
            }

            return;
        }

        for (var i = 0; i < 4; i++)
        {
            if (i < locks.Length)
                locks[i]?.Object.SetActive(false);
            SetFrame(frames, i, frameSprites, level);
        }

        if (level <= 3 && CountPieces(id) == 4)
            return;
        for (var j = 0; j < 4; j++)
        {
            if (HasPiece(id, j))
                SetFrame(frames, j, frameSprites, level + 1);
        }
    }

    private static void SetFrame(Image?[] frames, int quarter, Sprite?[] frameSprites, int level)
    {
        if (quarter >= frames.Length || frames[quarter] is not { } frame)
            return;
        // The frame list may lack the entry above the top level; such a frame keeps the top entry.
        // Without any frames the picture stays as it is.
        if (frameSprites.Length == 0)
            return;
        frame.Sprite = frameSprites[Math.Clamp(level, 0, frameSprites.Length - 1)];
    }
}
