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
    /// <summary>Key prefix of a held card piece: "manhcard" + card id + piece index.</summary>
    public const string PiecePrefix = "manhcard";

    /// <summary>True when piece <paramref name="piece"/> (0 to 3) of card <paramref name="id"/> is held.</summary>
    public static bool HasPiece(int id, int piece) => FarmSession.Current.State.HasPiece(id, piece);

    /// <summary>True when card <paramref name="id"/> is owned (its plant may be planted).</summary>
    public static bool IsOwned(int id) => FarmSession.Current.State.OwnsCard(id);

    /// <summary>The level of card <paramref name="id"/> (0 when not owned).</summary>
    public static int Level(int id) => IsOwned(id) ? FarmSession.Current.State.Cards[id] : 0;

    /// <summary>Number of held pieces of card <paramref name="id"/>.</summary>
    public static int CountPieces(int id)
    {
        var n = 0;
        for (var k = 0; k < 4; k++)
        {
            if (HasPiece(id, k))
                n++;
        }

        return n;
    }

    /// <summary>Shows card <paramref name="id"/> at <paramref name="level"/> on the given lock covers and level frames.</summary>
    public static void Apply(int id, int level, Image?[] imgLock, Image?[] showCapDo, Sprite?[] capDo)
    {
        if (!IsOwned(id))
        {
            for (var k = 0; k < 4 && k < imgLock.Length; k++)
            {
                if (HasPiece(id, k))
                    imgLock[k]?.Object.SetActive(false);
            }

            return;
        }

        for (var i = 0; i < 4; i++)
        {
            if (i < imgLock.Length)
                imgLock[i]?.Object.SetActive(false);
            SetFrame(showCapDo, i, capDo, level);
        }

        if (level <= 3 && CountPieces(id) == 4)
            return;
        for (var j = 0; j < 4; j++)
        {
            if (HasPiece(id, j))
                SetFrame(showCapDo, j, capDo, level + 1);
        }
    }

    private static void SetFrame(Image?[] showCapDo, int quarter, Sprite?[] capDo, int level)
    {
        if (quarter >= showCapDo.Length || showCapDo[quarter] is not { } frame)
            return;
        // The frame list may lack the entry above the top level; such a frame keeps the top entry.
        // Without any frames the picture stays as it is.
        if (capDo.Length == 0)
            return;
        frame.Sprite = capDo[Math.Clamp(level, 0, capDo.Length - 1)];
    }
}
