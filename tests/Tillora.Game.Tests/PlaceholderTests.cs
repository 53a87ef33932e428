/*
 * Passes whenever the test project compiles and its tests can run.
 */
namespace Tillora.Game.Tests;

public class PlaceholderTests
{
    [Fact]
    public void ProjectBuilds() => Assert.True(true);
}
