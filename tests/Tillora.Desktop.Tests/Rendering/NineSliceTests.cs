/*
 * Checks how NineSlice.Compute divides a 96 by 96 picture and a target rectangle into matching
 * source and destination pieces. Compute fills the caller's array row by row and returns the
 * number of pieces written, and Slice trims the array to that number. Empty pieces are left out,
 * so p[4] is the centre only when all nine exist.
 */
using Tillora.Desktop.Rendering;
using Tillora.Engine;

namespace Tillora.Desktop.Tests.Rendering;

public class NineSliceTests
{
    private static NineSlice.Piece[] Slice(Border b, Rect r)
    {
        var pieces = new NineSlice.Piece[9];
        int n = NineSlice.Compute(b, 96, 96, r, pieces);
        return pieces[..n];
    }

    [Fact]
    public void CornersKeepTheirSizeAndTheCentreStretches()
    {
        // The centre is 400 - 64 = 336 wide and 200 - 64 = 136 high; the last corner starts at 10
        // + 400 - 32 = 378 and 20 + 200 - 32 = 188.
        var p = Slice(Border.All(32), new Rect(10, 20, 400, 200));
        Assert.Equal(9, p.Length);
        Assert.Equal(new Rect(10, 20, 32, 32), p[0].Destination);
        Assert.Equal(new Rect(0, 0, 32, 32), p[0].Source);
        Assert.Equal(new Rect(42, 52, 336, 136), p[4].Destination);
        Assert.Equal(new Rect(32, 32, 32, 32), p[4].Source);
        Assert.Equal(new Rect(378, 188, 32, 32), p[8].Destination);
    }

    [Theory]
    [InlineData(40, 200, 20)] // narrower than both borders: each shrinks to half the width
    [InlineData(64, 200, 32)] // exactly the borders: no centre column
    public void ARectangleSmallerThanItsBordersShrinksThem(float w, float h, float corner)
    {
        var p = Slice(Border.All(32), new Rect(0, 0, w, h));
        Assert.Equal(corner, p[0].Destination.Width);
        Assert.Equal(w, p.Where(x => x.Destination.Y == 0).Sum(x => x.Destination.Width), 3);
        // Without a centre column, two columns by three rows remain.
        Assert.Equal(6, p.Length);
    }

    [Fact]
    public void AMissingBorderLeavesItsPiecesOut()
    {
        // With no left or right border one full-width column is left, in three rows.
        var p = Slice(new Border(0, 16, 0, 16), new Rect(0, 0, 300, 100));
        Assert.Equal(3, p.Length);
        Assert.All(p, x => Assert.Equal(300, x.Destination.Width));
    }
}
