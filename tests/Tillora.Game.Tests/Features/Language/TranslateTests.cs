/*
 * Builds a label with a Translate component under each device language and checks that both the
 * component and the static Trans pick Vietnamese for that language and English otherwise.
 */
using Tillora.Engine;
using Tillora.Game.Features.Language;
using Tillora.Game.Tests.Support;

namespace Tillora.Game.Tests.Features.Language;

public sealed class TranslateTests
{
    [Theory]
    [InlineData("Vietnamese", "Xin chào")]
    [InlineData("English", "Hello")]
    [InlineData("French", "Hello")]
    public void A_translated_text_shows_vietnamese_only_on_vietnamese_devices_from_its_creation(string language, string expected)
    {
        using var game = GameTestHost.Start(new GameTestOptions { Language = language });
        var label = SceneObject.CreateUi("greeting", game.Find("Overlay"));
        // The label stays inactive until both texts are set, because activation is the moment the
        // component is expected to fill the Text.
        label.SetActive(false);
        var text = label.Add<Text>();
        var translate = label.Add<Translate>();
        translate.ENG = "Hello";
        translate.VNI = "Xin chào";
        Assert.Equal("", text.text);

        label.SetActive(true);
        Assert.Equal(expected, text.text);
        Assert.Equal(expected, Translate.Trans("Hello", "Xin chào"));
    }
}
