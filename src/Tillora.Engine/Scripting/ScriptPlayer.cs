using System.Numerics;
using Tillora.Engine;

namespace Tillora.Engine.Scripting;

/// <summary>What a script drives: the engine's input, object lookup, screenshots and quitting.</summary>
public interface IScriptTarget
{
    void SetPointer(Vector2 canvas);
    void PointerDown();
    void PointerUp();
    void AddText(string text);
    void PressKey(Key key);

    /// <summary>The canvas point to tap for an object name or path, or null with the reason.</summary>
    Vector2? Locate(string nameOrPath, out string? reason);

    /// <summary>Writes a PNG of the frame being drawn, once it is drawn.</summary>
    void Screenshot(string path);

    void Quit();
}

/// <summary>
/// Plays an input script frame by frame. <see cref="BeforeFrame"/> runs once before each engine step:
/// every command takes one frame (a tap presses in one frame and releases in the next), <c>wait</c> and
/// <c>hold</c> take their seconds of the frames' deltas. A <c>tapname</c> whose object is missing stops
/// the script with <see cref="Error"/> set.
/// </summary>
public sealed class ScriptPlayer(IReadOnlyList<ScriptCommand> commands, IScriptTarget target)
{
    private const double Epsilon = 1e-6;
    private int _index;
    private double _remaining;
    private bool _waiting;
    private bool _releaseNext;
    private bool _holding;

    public bool IsFinished { get; private set; } = commands.Count == 0;

    /// <summary>Why the script stopped early, with its line number; null while it plays or when it ended well.</summary>
    public string? Error { get; private set; }

    /// <summary>The command that runs or waits now, for messages.</summary>
    public ScriptCommand? Current => _index < commands.Count ? commands[_index] : null;

    public void BeforeFrame(float delta)
    {
        if (IsFinished)
            return;
        if (_releaseNext)
        {
            _releaseNext = false;
            target.PointerUp();
            Next();
            return;
        }
        if (_waiting)
        {
            if (_remaining > Epsilon)
            {
                _remaining -= delta;
                return;
            }
            _waiting = false;
            if (_holding)
            {
                _holding = false;
                target.PointerUp();
                Next();
                return;
            }
            Next();
            if (IsFinished)
                return;
        }
        Run(commands[_index], delta);
    }

    private void Run(ScriptCommand c, float delta)
    {
        switch (c.Op)
        {
            case ScriptOp.Wait:
                _waiting = true;
                _remaining = c.Seconds - delta;
                if (c.Seconds <= Epsilon)
                {
                    // "wait 0" still lets one frame pass.
                    _remaining = 0;
                }
                return;
            case ScriptOp.Tap:
                target.SetPointer(c.Point);
                target.PointerDown();
                _releaseNext = true;
                return;
            case ScriptOp.TapName:
                var point = target.Locate(c.Text, out string? reason);
                if (point == null)
                {
                    Fail(c, reason ?? $"no object \"{c.Text}\" to tap.");
                    return;
                }
                target.SetPointer(point.Value);
                target.PointerDown();
                _releaseNext = true;
                return;
            case ScriptOp.Press:
                target.SetPointer(c.Point);
                target.PointerDown();
                break;
            case ScriptOp.Move:
                target.SetPointer(c.Point);
                break;
            case ScriptOp.Release:
                target.PointerUp();
                break;
            case ScriptOp.Hold:
                target.SetPointer(c.Point);
                target.PointerDown();
                _waiting = true;
                _holding = true;
                _remaining = c.Seconds - delta;
                return;
            case ScriptOp.Type:
                target.AddText(c.Text);
                break;
            case ScriptOp.Key:
                target.PressKey(Enum.Parse<Key>(c.Text, ignoreCase: true));
                break;
            case ScriptOp.Screenshot:
                target.Screenshot(c.Text);
                break;
            case ScriptOp.Quit:
                target.Quit();
                IsFinished = true;
                return;
        }
        Next();
    }

    private void Next()
    {
        _index++;
        if (_index >= commands.Count)
            IsFinished = true;
    }

    private void Fail(ScriptCommand c, string message)
    {
        Error = $"Script line {c.Line}: {message}";
        IsFinished = true;
    }
}
