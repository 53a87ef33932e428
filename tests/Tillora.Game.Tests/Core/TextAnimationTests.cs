/*
 * Steps a typewriter text one frame at a time and records what is shown, with a delay far shorter
 * than a frame, so that catching up by several characters would be noticed.
 */
using Tillora.Engine;
using Tillora.Game.Core;
using Tillora.Game.Tests.Support;

namespace Tillora.Game.Tests.Core;

public sealed class TextAnimationTests
{
    [Fact]
    public void With_frames_longer_than_the_delay_the_typewriter_adds_exactly_one_character_a_frame()
    {
        using var game = GameTestHost.Start();
        var o = SceneObject.CreateUi("typed", game.Find("Overlay"));
        var text = o.Add<Text>();
        text.text = "Hello";
        var typewriter = o.Add<TextAnimation>();
        typewriter.textComponent = text;
        typewriter.delayBetweenCharacters = 0.001f;

        var seen = new List<string>();
        // Five frames type the five letters; the sixth shows that the finished text stays
        // unchanged.
        for (var i = 0; i < 6; i++)
        {
            game.StepFrames(1);
            seen.Add(text.text);
        }

        Assert.Equal(["H", "He", "Hel", "Hell", "Hello", "Hello"], seen);
    }
}
