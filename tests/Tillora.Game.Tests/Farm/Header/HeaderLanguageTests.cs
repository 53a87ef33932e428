/*
 * Starts the game once per device language and compares two header captions with the expected
 * words, so a changed translation has to be changed here too.
 */
using Tillora.Game.Tests.Support;

namespace Tillora.Game.Tests.Farm.Header;

public sealed class HeaderLanguageTests
{
    [Theory]
    [InlineData("Vietnamese", "Kiếm", "Quà")]
    [InlineData("English", "Earn", "Gift")]
    public void The_header_buttons_are_captioned_in_the_device_language(string language, string earn, string gift)
    {
        using var game = GameTestHost.Start(new GameTestOptions { Language = language });
        Assert.Equal(earn, game.TextOf("btnEarn/Caption"));
        Assert.Equal(gift, game.TextOf("btnGift/Caption"));
    }
}
