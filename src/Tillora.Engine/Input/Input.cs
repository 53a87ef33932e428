using System.Numerics;
using System.Text;

namespace Tillora.Engine;

public enum Key { Enter, Backspace, Delete, Escape, Left, Right, Up, Down, Home, End, Tab, Space }

/// <summary>The pointer (mouse and touch are one pointer, id 0) and keyboard of the current frame.</summary>
public static class Input
{
    private static InputState S => EngineContext.Require().Input;

    /// <summary>Pointer position in canvas pixels (y down).</summary>
    public static Vector2 PointerPosition => S.PointerPosition;

    /// <summary>The pointer went down this frame.</summary>
    public static bool PointerPressed => S.PointerPressed;

    /// <summary>The pointer is down.</summary>
    public static bool PointerHeld => S.PointerHeld;

    /// <summary>The pointer went up this frame.</summary>
    public static bool PointerReleased => S.PointerReleased;

    /// <summary>Wheel notches this frame (positive scrolls up).</summary>
    public static float Wheel => S.WheelDelta;

    public static bool KeyPressed(Key k) => S.KeyPressed(k);

    /// <summary>Text typed this frame ("" when none).</summary>
    public static string TypedText => S.TypedText;

    /// <summary>Number of pointers down (0 or 1).</summary>
    public static int TouchCount => S.PointerHeld ? 1 : 0;
}

/// <summary>
/// The host's side of input: the host calls the setters between frames; at the start of a frame the
/// events gathered since the last frame become this frame's state.
/// </summary>
public sealed class InputState
{
    private static readonly int KeyCount = Enum.GetValues<Key>().Length;

    private readonly object _gate = new();
    private readonly bool[] _pendingKeys = new bool[KeyCount];
    private readonly bool[] _keys = new bool[KeyCount];
    private readonly StringBuilder _pendingText = new();
    private Vector2 _pendingPosition;
    private bool _pendingDown, _pendingUp, _down;
    private float _pendingWheel;

    public Vector2 PointerPosition { get; private set; }
    public bool PointerPressed { get; private set; }
    public bool PointerHeld { get; private set; }
    public bool PointerReleased { get; private set; }
    /// <summary>Wheel notches of this frame.</summary>
    public float WheelDelta { get; private set; }
    public string TypedText { get; private set; } = "";

    /// <summary>False until the host has reported a pointer position.</summary>
    public bool HasPointer { get; private set; }

    public bool KeyPressed(Key k) => (uint)k < (uint)_keys.Length && _keys[(int)k];

    // ---- host side ----

    public void SetPointer(Vector2 canvas)
    {
        lock (_gate)
        {
            _pendingPosition = canvas;
            HasPointer = true;
        }
    }

    public void PointerDown()
    {
        lock (_gate)
        {
            if (_down) return;
            _down = true;
            _pendingDown = true;
        }
    }

    public void PointerUp()
    {
        lock (_gate)
        {
            if (!_down) return;
            _down = false;
            _pendingUp = true;
        }
    }

    public void AddText(string text)
    {
        if (string.IsNullOrEmpty(text)) return;
        lock (_gate) _pendingText.Append(text);
    }

    public void PressKey(Key k)
    {
        lock (_gate) _pendingKeys[(int)k] = true;
    }

    /// <summary>Adds wheel notches (positive scrolls up).</summary>
    public void AddWheel(float notches)
    {
        lock (_gate) _pendingWheel += notches;
    }

    /// <summary>Adds wheel notches (positive scrolls up); the same as <see cref="AddWheel"/>.</summary>
    public void Wheel(float notches) => AddWheel(notches);

    // ---- frame side ----

    internal void BeginFrame()
    {
        lock (_gate)
        {
            PointerPosition = _pendingPosition;
            PointerPressed = _pendingDown;
            PointerReleased = _pendingUp;
            PointerHeld = _down;
            WheelDelta = _pendingWheel;
            TypedText = _pendingText.Length == 0 ? "" : _pendingText.ToString();
            Array.Copy(_pendingKeys, _keys, _keys.Length);
            Array.Clear(_pendingKeys);
            _pendingText.Clear();
            _pendingDown = _pendingUp = false;
            _pendingWheel = 0;
        }
    }
}
