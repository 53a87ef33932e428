/*
 * Holds an editable string and a caret, and applies keyboard input to them while the field has the
 * UI focus. A press calls Focus, which records the field in Context.Ui.Focused; EngineFrame then
 * reads typed text and keys on each frame until Unfocus clears that record. Typed text is filtered
 * rune by rune through Insert and Accepts, while text set from code goes through SetText, which
 * applies the length limit but no content filter. Both paths call Refresh before raising
 * OnValueChanged, so listeners find the display elements already updated.
 */
using System.Text;

namespace Tillora.Engine;

/// <summary>
/// Standard and Password accept any non-control character; Password differs only in how the text is
/// displayed.
/// </summary>
public enum ContentType { Standard, IntegerNumber, DecimalNumber, Alphanumeric, Name, Email, Password }

/// <summary>
/// A one-line text entry. A click focuses it; while focused, typed text is inserted at the caret (filtered
/// by <see cref="ContentType"/> and cut at <see cref="CharacterLimit"/>), Backspace/Delete remove, Left/Right/
/// Home/End move the caret, Enter or a press elsewhere ends the edit (<see cref="OnEndEdit"/>).
/// </summary>
public class InputField : Component, IPointerDownHandler
{
    private string _text = "";
    /// <summary>
    /// Counted in UTF-16 units and kept within 0 to _text.Length, since Insert and the delete keys
    /// slice the text at it.
    /// </summary>
    private int _caret;
    /// <summary>
    /// Restarts the blink: CaretVisible is true for the first half of each second counted from
    /// here, so 0.3 s after an edit the caret shows, at 0.7 s it is hidden and at 1.2 s it shows
    /// again.
    /// </summary>
    private double _lastEdit;

    public string text
    {
        get => _text;
        set => SetText(value, notify: true);
    }

    /// <summary>Shown (by <see cref="PlaceholderComponent"/>) while the text is empty.</summary>
    public string Placeholder { get; set; } = "";

    public ContentType ContentType { get; set; } = ContentType.Standard;

    /// <summary>Largest number of characters; 0 means no limit.</summary>
    public int CharacterLimit { get; set; }

    public bool Interactable { get; set; } = true;

    public bool ReadOnly { get; set; }

    /// <summary>The text element that shows the entered text (masked for passwords).</summary>
    public Text? TextComponent { get; set; }

    /// <summary>The text element that shows <see cref="Placeholder"/> while the field is empty.</summary>
    public Text? PlaceholderComponent { get; set; }

    public UiEvent<string> OnValueChanged { get; private set; } = new();

    /// <summary>
    /// Raised however the edit ends: Enter, Escape, focus moving to another field, or this one
    /// being disabled. Escape does not restore the earlier text.
    /// </summary>
    public UiEvent<string> OnEndEdit { get; private set; } = new();

    /// <summary>
    /// Focus is held in the shared UI state, not in the field, so at most one field per context has
    /// it.
    /// </summary>
    public bool IsFocused => _object != null && Context.Ui.Focused == this;

    /// <summary>Caret index into <see cref="text"/> (0 = before the first character).</summary>
    public int CaretPosition
    {
        get => _caret;
        set => _caret = Math.Clamp(value, 0, _text.Length);
    }

    /// <summary>The text as drawn (masked with '*' for <see cref="ContentType.Password"/>).</summary>
    public string DisplayText => ContentType == ContentType.Password ? new string('*', _text.Length) : _text;

    /// <summary>Whether a renderer should draw the caret now (blinks twice a second while focused).</summary>
    public bool CaretVisible => IsFocused && (Context.Time.RealNow - _lastEdit) % 1.0 < 0.5;

    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    private void SetText(string? value, bool notify)
    {
        value ??= "";
        if (CharacterLimit > 0 && value.Length > CharacterLimit) value = value[..CharacterLimit];
        bool changed = value != _text;
        _text = value;
        _caret = Math.Clamp(_caret, 0, _text.Length);
        Refresh();
        if (changed && notify) OnValueChanged.Invoke(_text);
    }

    /// <summary>Gives the field the keyboard (ending the edit of any other field).</summary>
    public void Focus()
    {
        if (!Interactable || !IsActiveAndEnabled || IsFocused) return;
        var ui = Context.Ui;
        // Must run before the assignment below: Unfocus returns early for a field that is no
        // longer Focused, and the old field would then never raise OnEndEdit.
        ui.Focused?.Unfocus();
        ui.Focused = this;
        _caret = _text.Length;
        _lastEdit = Context.Time.RealNow;
    }

    /// <summary>Takes the keyboard away and raises <see cref="OnEndEdit"/>.</summary>
    public void Unfocus()
    {
        if (!IsFocused) return;
        // Cleared before the event, so a listener that disables this field or calls Unfocus again
        // does not raise OnEndEdit twice.
        Context.Ui.Focused = null;
        OnEndEdit.Invoke(_text);
    }

    protected override void OnStart() => Refresh();

    internal override void EngineDisabled() => Unfocus();

    void IPointerDownHandler.PointerDown(in PointerEvent e) => Focus();

    internal override void EngineFrame()
    {
        if (!IsFocused) return;
        var input = Context.Input;
        if (ReadOnly) { if (input.KeyPressed(Key.Escape) || input.KeyPressed(Key.Enter)) Unfocus(); return; }
        bool edited = false;
        var typed = input.TypedText;
        if (typed.Length > 0) edited |= Insert(typed);
        if (input.KeyPressed(Key.Backspace) && _caret > 0)
        {
            // Removes a whole surrogate pair at once, so an emoji goes with one key press and no
            // half of it stays behind.
            int start = PreviousBoundary(_text, _caret);
            _text = _text.Remove(start, _caret - start);
            _caret = start;
            edited = true;
        }
        if (input.KeyPressed(Key.Delete) && _caret < _text.Length)
        {
            int end = NextBoundary(_text, _caret);
            _text = _text.Remove(_caret, end - _caret);
            edited = true;
        }
        if (input.KeyPressed(Key.Left)) { _caret = PreviousBoundary(_text, _caret); _lastEdit = Context.Time.RealNow; }
        if (input.KeyPressed(Key.Right)) { _caret = NextBoundary(_text, _caret); _lastEdit = Context.Time.RealNow; }
        if (input.KeyPressed(Key.Home)) _caret = 0;
        if (input.KeyPressed(Key.End)) _caret = _text.Length;
        // Typing and deleting within one frame give a single notification, carrying the final
        // text.
        if (edited)
        {
            _lastEdit = Context.Time.RealNow;
            Refresh();
            OnValueChanged.Invoke(_text);
        }
        // Checked last, so text typed in the same frame as Enter is already part of what OnEndEdit
        // receives.
        if (input.KeyPressed(Key.Enter) || input.KeyPressed(Key.Escape)) Unfocus();
    }

    private bool Insert(string typed)
    {
        var sb = new StringBuilder(_text.Length + typed.Length);
        sb.Append(_text, 0, _caret);
        int inserted = 0;
        // A rejected rune is skipped and the rest still tried: "1a2" typed into an IntegerNumber
        // field inserts "12".
        foreach (var rune in typed.EnumerateRunes())
        {
            if (CharacterLimit > 0 && _text.Length + inserted >= CharacterLimit) break;
            var s = rune.ToString();
            // Includes runes accepted earlier in this same batch, so "1.2.3" typed into an empty
            // DecimalNumber field becomes "1.23".
            string current = sb.ToString() + _text[_caret..];
            if (!Accepts(rune, sb.ToString(), current, sb.Length)) continue;
            if (ContentType == ContentType.Name) s = NameCase(sb, rune);
            sb.Append(s);
            inserted += s.Length;
        }
        if (inserted == 0) return false;
        sb.Append(_text, _caret, _text.Length - _caret);
        _text = sb.ToString();
        _caret += inserted;
        return true;
    }

    private bool Accepts(Rune r, string before, string whole, int at)
    {
        if (Rune.IsControl(r)) return false;
        switch (ContentType)
        {
            case ContentType.IntegerNumber:
                // The 128 bound leaves only ASCII digits, as Rune.IsDigit also accepts those of
                // other scripts.
                return Rune.IsDigit(r) && r.Value < 128 || (r.Value == '-' && at == 0 && !whole.Contains('-'));
            case ContentType.DecimalNumber:
                if (Rune.IsDigit(r) && r.Value < 128) return true;
                if (r.Value == '-') return at == 0 && !whole.Contains('-');
                if (r.Value == '.' || r.Value == ',') return !whole.Contains('.') && !whole.Contains(',');
                return false;
            case ContentType.Alphanumeric:
                return Rune.IsLetterOrDigit(r);
            case ContentType.Name:
                return Rune.IsLetter(r) || r.Value == ' ' || r.Value == '\'' || r.Value == '-';
            case ContentType.Email:
                if (Rune.IsLetterOrDigit(r) && r.Value < 128) return true;
                if (r.Value == '@') return !whole.Contains('@');
                // The cast drops the high bits, so U+10021 would look like '!'; the range check on
                // the full value rejects it.
                return "!#$%&'*+-/=?^_`{|}~.".Contains((char)r.Value) && r.Value < 128;
            default:
                return true;
        }
    }

    /// <summary>
    /// Capitalises after a space or hyphen but not after an apostrophe: "anna-maria o'neil" becomes
    /// "Anna-Maria O'neil".
    /// </summary>
    private static string NameCase(StringBuilder before, Rune r)
    {
        bool wordStart = before.Length == 0 || before[^1] == ' ' || before[^1] == '-';
        return (wordStart ? Rune.ToUpperInvariant(r) : r).ToString();
    }

    /// <summary>
    /// Steps over a surrogate pair as one unit: with 'a' followed by an emoji (length 3), index 3
    /// goes to 1, and NextBoundary takes 1 back to 3.
    /// </summary>
    private static int PreviousBoundary(string s, int i)
    {
        if (i <= 0) return 0;
        return i >= 2 && char.IsLowSurrogate(s[i - 1]) && char.IsHighSurrogate(s[i - 2]) ? i - 2 : i - 1;
    }

    private static int NextBoundary(string s, int i)
    {
        if (i >= s.Length) return s.Length;
        return i + 1 < s.Length && char.IsHighSurrogate(s[i]) && char.IsLowSurrogate(s[i + 1]) ? i + 2 : i + 1;
    }

    private void Refresh()
    {
        if (TextComponent != null) TextComponent.Value = DisplayText;
        if (PlaceholderComponent != null)
        {
            PlaceholderComponent.Value = Placeholder;
            // Skipped when the placeholder sits on the field's own object, because hiding that
            // would deactivate the field itself once it has text.
            if (PlaceholderComponent.Object != _object) PlaceholderComponent.Object.SetActive(_text.Length == 0);
        }
    }
}
