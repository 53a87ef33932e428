using System.Numerics;

namespace Tillora.Engine;

public enum TextAlign { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

public enum FontStyle { Normal, Bold }

/// <summary>
/// A text drawn in its rectangle. With <see cref="RichText"/> the tags &lt;b&gt;, &lt;color=#RRGGBB&gt; and
/// &lt;size=N&gt; are understood (see <see cref="Engine.RichText"/>). The desktop lays the text out.
/// </summary>
public class Text : Graphic
{
    private string _value = "";

    public Text() : base(raycastTarget: false) { }

    public string Value
    {
        get => _value;
        set
        {
            value ??= "";
            if (ReferenceEquals(_value, value) || _value == value) return;
            _value = value;
            Version++;
        }
    }

    /// <summary>The same as <see cref="Value"/>.</summary>
    public string text
    {
        get => Value;
        set => Value = value;
    }

    /// <summary>Increases whenever the text changes, so a renderer can cache its layout.</summary>
    public int Version { get; private set; }

    /// <summary>Font size in canvas pixels.</summary>
    public float FontSize { get; set; } = 36;

    public TextAlign Alignment { get; set; } = TextAlign.UpperLeft;

    public bool RichText { get; set; } = true;

    public bool Wrap { get; set; } = true;

    public Color? OutlineColor { get; set; }

    public float OutlineWidth { get; set; }

    public FontStyle FontStyle { get; set; } = FontStyle.Normal;

    /// <summary>Line height as a multiple of the font size.</summary>
    public float LineSpacing { get; set; } = 1.2f;

    /// <summary>The text without rich-text tags.</summary>
    public string PlainText => RichText ? Engine.RichText.Strip(_value) : _value;

    /// <summary>The unwrapped size of the text as the layout hook measures it.</summary>
    public Vector2 PreferredSize => TextLayout.Measure(PlainText, FontSize, FontStyle);

    public override string ToString() => _value;
}
