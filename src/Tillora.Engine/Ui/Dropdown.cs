using System.Numerics;

namespace Tillora.Engine;

/// <summary>
/// A choice among <see cref="Options"/>. A click opens a list of the options below the dropdown (drawn above
/// the rest of its canvas); a click on an option selects it, a click elsewhere closes the list.
/// </summary>
public class Dropdown : Component, IPointerClickHandler
{
    private int _value;
    [NotCloned] private SceneObject? _list;

    public List<string> Options { get; set; } = new();

    public UiEvent<int> OnValueChanged { get; private set; } = new();

    /// <summary>The text that shows the selected option.</summary>
    public Text? CaptionText { get; set; }

    public bool Interactable { get; set; } = true;

    public float ItemHeight { get; set; } = 80;

    public float ItemFontSize { get; set; } = 36;

    public Color ListColor { get; set; } = new(250, 250, 250);

    public Color ItemTextColor { get; set; } = new(40, 40, 40);

    /// <summary>Optional sprite of the list background.</summary>
    public Sprite? ListSprite { get; set; }

    public int Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    public bool IsExpanded => _list != null && !_list.IsDestroyed;

    /// <summary>The open list object (for tests and renderers), or null.</summary>
    public SceneObject? ListObject => IsExpanded ? _list : null;

    public void SetValueWithoutNotify(int value) => Set(value, notify: false);

    /// <summary>Updates the caption after <see cref="Options"/> changed.</summary>
    public void RefreshShownValue()
    {
        if (CaptionText != null) CaptionText.Value = _value >= 0 && _value < Options.Count ? Options[_value] : "";
    }

    public void AddOptions(IEnumerable<string> options)
    {
        Options.AddRange(options);
        RefreshShownValue();
    }

    public void ClearOptions()
    {
        Options.Clear();
        _value = 0;
        RefreshShownValue();
    }

    private void Set(int v, bool notify)
    {
        v = Options.Count == 0 ? 0 : Math.Clamp(v, 0, Options.Count - 1);
        bool changed = v != _value;
        _value = v;
        RefreshShownValue();
        if (changed && notify) OnValueChanged.Invoke(v);
    }

    protected override void OnStart() => RefreshShownValue();

    internal override void EngineDisabled() => Hide();

    void IPointerClickHandler.PointerClicked(in PointerEvent e)
    {
        if (!Interactable) return;
        if (IsExpanded) Hide();
        else Show();
    }

    /// <summary>Opens the option list.</summary>
    public void Show()
    {
        if (IsExpanded || Object.Transform is not RectTransform rt) return;
        var root = Object.Root;
        var rect = rt.CanvasRect;

        // A transparent blocker over the whole canvas closes the list on a click outside it.
        var list = SceneObject.CreateUi("Dropdown List", root);
        list.RectTransform!.Stretch();
        var blocker = list.Add<Image>();
        blocker.Color = Color.Clear;
        var closer = list.Add<Button>();
        closer.PressedScale = 1;
        closer.OnClick.AddListener(Hide);

        var panel = SceneObject.CreateUi("Items", list);
        panel.RectTransform!.SetRect(rect.X, rect.YMax, rect.Width, ItemHeight * Options.Count);
        var bg = panel.Add<Image>();
        bg.Color = ListColor;
        bg.Sprite = ListSprite;
        if (ListSprite != null && !ListSprite.Border.IsEmpty) bg.Type = ImageType.Sliced;

        for (int i = 0; i < Options.Count; i++)
        {
            int index = i;
            var item = SceneObject.CreateUi("Item " + i, panel);
            item.RectTransform!.SetRect(0, i * ItemHeight, rect.Width, ItemHeight);
            var hit = item.Add<Image>();
            hit.Color = i == _value ? new Color(0, 0, 0, 30) : Color.Clear;
            var button = item.Add<Button>();
            button.PressedScale = 1;
            button.OnClick.AddListener(() => { Hide(); Value = index; });
            var label = SceneObject.CreateUi("Label", item);
            label.RectTransform!.Stretch(20, 0, 20, 0);
            var t = label.Add<Text>();
            t.Value = Options[i];
            t.FontSize = ItemFontSize;
            t.Color = ItemTextColor;
            t.Alignment = TextAlign.MiddleLeft;
        }
        list.SetAsLastSibling();
        _list = list;
    }

    /// <summary>Closes the option list.</summary>
    public void Hide()
    {
        if (_list == null) return;
        var list = _list;
        _list = null;
        list.SetActive(false);
        SceneObject.Destroy(list);
    }
}
