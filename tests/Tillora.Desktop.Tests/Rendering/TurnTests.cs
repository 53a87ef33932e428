using System.Numerics;
using Tillora.Desktop.Rendering;

namespace Tillora.Desktop.Tests.Rendering;

public class TurnTests
{
    [Theory]
    // a quarter turn counter-clockwise about (100, 100): the point to the right goes up (y down on screen)
    [InlineData(150, 100, 100, 50)]
    [InlineData(100, 150, 150, 100)]
    [InlineData(100, 100, 100, 100)]
    public void PositiveDegreesTurnCounterClockwiseOnScreen(float x, float y, float ex, float ey)
    {
        var p = Turn.None.Then(new Vector2(100, 100), 90).Apply(new Vector2(x, y));
        Assert.Equal(ex, p.X, 3);
        Assert.Equal(ey, p.Y, 3);
    }

    [Fact]
    public void AChildTurnedInsideATurnedParentLandsWhereBothTakeIt()
    {
        var parent = Turn.None.Then(new Vector2(0, 0), 90);
        var child = parent.Then(new Vector2(10, 0), 90);
        // (20, 0) -> child's quarter turn about (10, 0): (10, -10) -> parent's quarter turn about (0, 0): (-10, -10)
        var p = child.Apply(new Vector2(20, 0));
        Assert.Equal(-10, p.X, 3);
        Assert.Equal(-10, p.Y, 3);
        // (10, 10) -> child: (20, 0) -> parent: (0, -20)
        var q = child.Apply(new Vector2(10, 10));
        Assert.Equal(0, q.X, 3);
        Assert.Equal(-20, q.Y, 3);
        Assert.True(Turn.None.IsNone && Turn.None.Then(new Vector2(5, 5), 0).IsNone);
    }
}
