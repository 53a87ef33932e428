/*
 * Passes as soon as the test project compiles and runs.
 */
namespace Tillora.Server.Tests;

public class PlaceholderTests
{
    [Fact]
    public void ProjectBuilds() => Assert.True(true);
}
