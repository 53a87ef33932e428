/*
 * Tests how ScriptPlayer spreads parsed commands over frames, without an engine host. Play feeds
 * the player a fixed 1/60 s per frame, and the player calls the Recorder, which stands as its
 * target. Closing each frame turns those calls into one string, so an index in Frames is the frame
 * number in which something happened.
 */
using System.Numerics;
using Tillora.Engine.Scripting;
using Tillora.Engine;

namespace Tillora.Engine.Tests.Scripting;

public class ScriptPlayerTests
{
    private const float Frame = 1f / 60f;

    /// <summary>Writes down what each frame asked of the target, one line per frame.</summary>
    private sealed class Recorder : IScriptTarget
    {
        public readonly List<string> Frames = [];
        private readonly List<string> _current = [];
        public Dictionary<string, Vector2> Objects { get; } = new() { ["btnPlay"] = new Vector2(100, 200), ["Canvas/#1"] = new Vector2(5, 6) };

        /// <summary>
        /// Must run once after each BeforeFrame. A frame without calls is stored as an empty
        /// string, which keeps indexes equal to frame numbers.
        /// </summary>
        public void EndFrame()
        {
            Frames.Add(string.Join(" ", _current));
            _current.Clear();
        }

        public void SetPointer(Vector2 canvas) => _current.Add($"at {canvas.X} {canvas.Y}");
        public void PointerDown() => _current.Add("down");
        public void PointerUp() => _current.Add("up");
        public void AddText(string text) => _current.Add($"text {text}");
        public void PressKey(Key key) => _current.Add($"key {key}");
        public void Screenshot(string path) => _current.Add($"shot {path}");
        public void Quit() => _current.Add("quit");

        /// <summary>
        /// Fails by returning null with a reason; the player puts the script line in front of that
        /// reason to form its Error.
        /// </summary>
        public Vector2? Locate(string nameOrPath, out string? reason)
        {
            reason = null;
            if (Objects.TryGetValue(nameOrPath, out var p))
                return p;
            reason = $"no object \"{nameOrPath}\" to tap.";
            return null;
        }
    }

    private static (ScriptPlayer Player, Recorder Target) Play(string script, int frames)
    {
        var target = new Recorder();
        var player = new ScriptPlayer(InputScript.Parse(script), target);
        for (int i = 0; i < frames; i++)
        {
            player.BeforeFrame(Frame);
            target.EndFrame();
        }
        return (player, target);
    }

    [Fact]
    public void ATapPressesInOneFrameAndReleasesInTheNext()
    {
        // Three taps at two frames each fill frames 0 to 5, and the seventh frame is empty because
        // the script has ended.
        var (player, t) = Play("tap 10 20\ntapname btnPlay\ntapname Canvas/#1", 7);
        Assert.Equal(["at 10 20 down", "up", "at 100 200 down", "up", "at 5 6 down", "up", ""], t.Frames);
        Assert.True(player.IsFinished);
        Assert.Null(player.Error);
    }

    [Theory]
    [InlineData("wait 1", 60)]
    [InlineData("wait 0.5", 30)]
    [InlineData("wait 0", 1)]
    public void AWaitTakesItsSecondsOfFrames(string wait, int frames)
    {
        // The key's index equals the frames the wait used: 0.5 s × 60 = 30, so frames 0 to 29 wait
        // and the key comes in frame 30. A zero wait still uses one frame. The two extra frames
        // leave room for the key.
        var (_, t) = Play($"{wait}\nkey Enter", frames + 2);
        Assert.Equal(frames, t.Frames.IndexOf("key Enter"));
    }

    [Fact]
    public void AHoldKeepsThePointerDownForItsSeconds()
    {
        // 0.1 s is 6 frames: down in frame 0, up in frame 6, and the next command in frame 7.
        var (_, t) = Play("hold 1 2 0.1\nmove 3 4", 10);
        Assert.Equal("at 1 2 down", t.Frames[0]);
        Assert.Equal(6, t.Frames.IndexOf("up"));
        Assert.Equal("at 3 4", t.Frames[7]);
    }

    [Fact]
    public void EachOtherCommandTakesOneFrameInOrder()
    {
        // Seven commands fill frames 0 to 6; the move after quit is dropped, leaving the last two
        // frames empty.
        var (player, t) = Play("press 1 1\nmove 2 2\nrelease\ntype Chào\nkey backspace\nscreenshot a.png\nquit\nmove 9 9", 9);
        Assert.Equal(["at 1 1 down", "at 2 2", "up", "text Chào", "key Backspace", "shot a.png", "quit", "", ""], t.Frames);
        Assert.True(player.IsFinished, "Nothing runs after quit.");
    }

    [Fact]
    public void TappingAMissingObjectStopsTheScriptWithItsLine()
    {
        var (player, t) = Play("wait 0\ntapname nowhere\ntap 1 1", 5);
        Assert.True(player.IsFinished);
        Assert.Equal("Script line 2: no object \"nowhere\" to tap.", player.Error);
        Assert.DoesNotContain(t.Frames, f => f.Contains("down"));
    }
}
