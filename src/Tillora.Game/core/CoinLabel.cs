using System.Numerics;
using Tillora.Engine;

namespace Tillora.Game.Core;

/// <summary>
/// A figure with a coin in front of it, the pair centred where the text was placed: the coin says that the
/// figure is coins (a price, a bank). The coin is the text's child; both move whenever the text changes width.
/// </summary>
public sealed class CoinLabel : Component
{
    /// <summary>Canvas pixels between the coin and the figure.</summary>
    public const float Gap = 6f;

    private Text? _text;
    private RectTransform? _coin;
    private Vector2 _home;
    private float _fontSize;
    private float _maxWidth;
    private string? _laidOut;

    /// <summary>
    /// Takes the text it sits on and the coin to keep in front of it; coin and figure together stay within
    /// <paramref name="maxWidth"/> canvas pixels (the text's own width when 0), a long figure getting a smaller font.
    /// </summary>
    public void Use(Text text, RectTransform coin, float maxWidth = 0)
    {
        _text = text;
        _coin = coin;
        _home = ((RectTransform)text.Object.Transform).AnchoredPosition;
        _fontSize = text.FontSize;
        _maxWidth = maxWidth;
        _laidOut = null;
        Layout();
    }

    /// <summary>The width of coin and figure together, as laid out for the text shown now.</summary>
    public float Width { get; private set; }

    protected override void OnEnabled() => Layout();

    protected override void OnFrame() => Layout();

    /// <summary>Places the text and the coin for the text shown now (only when it changed).</summary>
    public void Layout()
    {
        if (_text == null || _coin == null || ReferenceEquals(_laidOut, _text.text))
            return;
        _laidOut = _text.text;
        var rect = (RectTransform)_text.Object.Transform;
        float coin = _coin.Size.X;
        float room = (_maxWidth > 0 ? _maxWidth : rect.Size.X) - coin - Gap;
        _text.FontSize = _fontSize;
        float figure = _text.PreferredSize.X;
        if (figure > room && figure > 0)
        {
            _text.FontSize = MathF.Floor(_fontSize * room / figure);
            figure = _text.PreferredSize.X;
        }
        Width = coin + Gap + figure;
        // The text stays centred in its own rectangle; the rectangle moves right by half the coin and the gap,
        // so coin and figure together are centred where the text alone was.
        float shift = (coin + Gap) / 2;
        rect.AnchoredPosition = _home + new Vector2(shift, 0);
        _coin.SetRect(rect.Size.X / 2 - figure / 2 - Gap - coin, (rect.Size.Y - _coin.Size.Y) / 2, coin, _coin.Size.Y);
    }
}
