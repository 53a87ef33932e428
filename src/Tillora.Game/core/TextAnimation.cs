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

    protected override void OnStart()
    {
        _shown = textComponent ?? richTextComponent;
        if (_shown == null)
            return;
        fullText = _shown.text;
        _shown.text = "";
    }

    protected override void OnFrame()
    {
        if (_shown == null || currentText == fullText || characterIndex >= fullText.Length)
            return;
        timeElapsed += Time.Delta;
        if (timeElapsed > delayBetweenCharacters)
        {
            timeElapsed = 0f;
            currentText += fullText[characterIndex];
            characterIndex++;
            _shown.text = currentText;
        }
    }
}
