using Tillora.Engine;

namespace Tillora.Game.Farm;

/// <summary>
/// A header counter that counts up to a higher balance over <see cref="Seconds"/> instead of jumping; a lower
/// balance (a purchase, a sell-all) shows at once. Text is written only when the shown figure changes.
/// </summary>
public sealed class CountingText
{
    public const float Seconds = 0.5f;

    private readonly Text? _text;
    private double _from;
    private double _to;
    private double _shown = double.NaN;
    private double _startedAt;
    private bool _counting;

    public CountingText(Text? text) => _text = text;

    /// <summary>The balance the counter is heading for (or shows).</summary>
    public double Target => _to;

    /// <summary>True while the counter is still counting up.</summary>
    public bool Counting => _counting;

    /// <summary>Heads for <paramref name="value"/>: counts up when it is higher than what shows, jumps otherwise.</summary>
    public void Set(double value, double now)
    {
        if (double.IsNaN(_shown) || value <= _shown || _text == null)
        {
            _counting = false;
            _to = value;
            Show(value);
            return;
        }

        _from = _shown;
        _to = value;
        _startedAt = now;
        _counting = true;
    }

    /// <summary>Advances the count; call once a frame.</summary>
    public void Step(double now)
    {
        if (!_counting)
            return;
        var t = (now - _startedAt) / Seconds;
        if (t >= 1)
        {
            _counting = false;
            Show(_to);
            return;
        }

        // Ease out: fast at first, settling on the new balance. The figures on the way are whole ones: a
        // counter running through "97.8" reads as a balance with fractions, which the farm never has.
        var eased = 1 - (1 - t) * (1 - t);
        var value = Math.Max(_from, Math.Floor(_from + (_to - _from) * eased));
        if (ManagerGame.CurrencyToString(value) != _text!.text)
            _text.text = ManagerGame.CurrencyToString(value);
        _shown = value;
    }

    private void Show(double value)
    {
        _shown = value;
        if (_text != null)
            _text.text = ManagerGame.CurrencyToString(value);
    }
}
