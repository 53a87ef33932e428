using Tillora.Engine;

namespace Tillora.Game.Core;

/// <summary>
/// Typewriter text: when first shown the text's content is taken and emptied, then it comes back one
/// character at a time, one every <see cref="delayBetweenCharacters"/> seconds and never more than one
/// per frame.
/// </summary>
public sealed class TextAnimation : Component
{
    public float delayBetweenCharacters = 0.05f;

    /// <summary>The plain text, when configured.</summary>
    public Text? textComponent;

    /// <summary>The rich text, used when no plain text is configured.</summary>
    public Text? richTextComponent;

    public string fullText = "";
    public string currentText = "";
    public float timeElapsed;
    public int characterIndex;

    private Text? _shown;

    // Every prefix of the text, made at once: the frames that type it then allocate nothing. Dropped once typed.
    private string[]? _prefixes;

    protected override void OnStart()
    {
        _shown = textComponent ?? richTextComponent;
        if (_shown == null)
            return;
        fullText = _shown.text;
        _shown.text = "";
        _prefixes = new string[fullText.Length];
        for (var i = 0; i < fullText.Length; i++)
            _prefixes[i] = fullText[..(i + 1)];
    }

    protected override void OnFrame()
    {
        if (_shown == null || currentText == fullText || characterIndex >= fullText.Length)
            return;
        timeElapsed += Time.Delta;
        if (timeElapsed > delayBetweenCharacters)
        {
            timeElapsed = 0f;
            currentText = _prefixes != null && characterIndex < _prefixes.Length ? _prefixes[characterIndex] : currentText + fullText[characterIndex];
            characterIndex++;
            _shown.text = currentText;
            if (characterIndex >= fullText.Length)
                _prefixes = null;
        }
    }
}
