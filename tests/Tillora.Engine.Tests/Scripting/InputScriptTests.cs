/*
 * Tests InputScript.Parse, which turns script text into an indexed list of commands carrying an
 * operation, its arguments and a source line. One test reads a script that uses every command, and
 * the other feeds in single mistakes and checks the line and wording of the ScriptParseException.
 */
using System.Numerics;
using Tillora.Engine.Scripting;

namespace Tillora.Engine.Tests.Scripting;

public class InputScriptTests
{
    [Fact]
    public void EveryCommandIsRead()
    {
        // The replacement forces CRLF endings, so a stray carriage return would show up in the
        // text arguments compared below.
        var s = InputScript.Parse("""
            # a comment
            wait 0.5

            tap 10 20.5
            tapname Canvas/Panel/#2
            tapname btn Play
            press 1 2
            move 3 4
            release
            hold 5 6 1.5
            type Xin chào nông trại
            key enter
            screenshot out/a b.png
            quit
            """.Replace("\n", "\r\n"));

        Assert.Equal(
            [ScriptOp.Wait, ScriptOp.Tap, ScriptOp.TapName, ScriptOp.TapName, ScriptOp.Press, ScriptOp.Move, ScriptOp.Release,
             ScriptOp.Hold, ScriptOp.Type, ScriptOp.Key, ScriptOp.Screenshot, ScriptOp.Quit],
            s.Select(c => c.Op));
        Assert.Equal(0.5f, s[0].Seconds);
        Assert.Equal(2, s[0].Line);
        Assert.Equal(new Vector2(10, 20.5f), s[1].Point);
        // A # inside an argument is kept as text; only the line that begins with it is skipped as
        // a comment.
        Assert.Equal("Canvas/Panel/#2", s[2].Text);
        Assert.Equal("btn Play", s[3].Text);
        Assert.Equal(new Vector2(5, 6), s[7].Point);
        Assert.Equal(1.5f, s[7].Seconds);
        Assert.Equal("Xin chào nông trại", s[8].Text);
        // The key name is matched without regard to case and stored in its canonical spelling, so
        // "enter" becomes "Enter".
        Assert.Equal("Enter", s[9].Text);
        Assert.Equal("out/a b.png", s[10].Text);
        Assert.Equal(14, s[11].Line);
    }

    [Theory]
    [InlineData("jump 1 2", 1, "unknown command \"jump\"")]
    [InlineData("wait 1\n\nwait", 3, "wait takes 1 argument, got 0")]
    [InlineData("wait -1", 1, "SECONDS must be 0 or more")]
    [InlineData("wait soon", 1, "SECONDS must be a number")]
    [InlineData("tap 1", 1, "tap takes 2 arguments")]
    [InlineData("# c\ntap x 2", 2, "X must be a number")]
    [InlineData("press 1 NaN", 1, "Y must be a number")]
    [InlineData("move 1 2 3", 1, "move takes 2 arguments")]
    [InlineData("hold 1 2", 1, "hold takes 3 arguments")]
    [InlineData("release now", 1, "release takes 0 arguments")]
    [InlineData("quit 1", 1, "quit takes 0 arguments")]
    [InlineData("tapname", 1, "tapname needs an object name")]
    [InlineData("type", 1, "type needs the text")]
    [InlineData("screenshot", 1, "screenshot needs a file name")]
    [InlineData("key", 1, "key takes 1 argument")]
    [InlineData("key F13", 1, "unknown key \"F13\"")]
    public void BadLinesNameTheirLineNumber(string script, int line, string message)
    {
        var e = Assert.Throws<ScriptParseException>(() => InputScript.Parse(script));
        Assert.Equal(line, e.Line);
        Assert.Contains($"line {line}", e.Message);
        Assert.Contains(message, e.Message);
    }
}
