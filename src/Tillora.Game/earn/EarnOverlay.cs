using Tillora.Engine;
using Tillora.Game.Core;

namespace Tillora.Game.Earn;

/// <summary>The overlay's pieces, made by <see cref="EarnStartPart"/> and read by <see cref="EarnOverlay"/>.</summary>
public sealed record EarnOverlayParts
{
    /// <summary>Every earning screen, under one object hidden while the farm plays.</summary>
    public required SceneObject Screens { get; init; }

    /// <summary>The earning layer's canvas, above the farm's.</summary>
    public required Canvas Canvas { get; init; }

    /// <summary>The screens the menu's buttons open, drawn once behind the loading screen (see <see cref="ScreensWarmUp"/>).</summary>
    public IReadOnlyList<SceneObject> Panels { get; init; } = [];
}

/// <summary>The earning screens as one overlay above the farm, opened from the farm's header and closed back to it.</summary>
public sealed class EarnOverlay : Component
{
    public static EarnOverlay? instance => PerHost.Get<EarnOverlay>();

    /// <summary>The overlay's screens (this component sits on an object that stays active), from its builder.</summary>
    public EarnOverlayParts? parts { get; private set; }

    /// <summary>Takes the overlay's screens from its builder.</summary>
    public void Use(EarnOverlayParts parts) => this.parts = parts;

    public bool IsOpen => parts?.Screens.ActiveSelf ?? false;

    protected override void OnCreate() => PerHost.Claim(this);

    private ScreensWarmUp? _warmUp;

    protected override void OnStart()
    {
        if (parts != null && ScreensWarmUp.Wanted)
            _warmUp = ScreensWarmUp.Begin(parts);
    }

    protected override void OnDestroyed() => PerHost.Release(this);

    public void Open() => parts?.Screens.SetActive(true);

    public void Close() => parts?.Screens.SetActive(false);

    private readonly List<SceneObject> _waiting = [];
    private readonly HashSet<SceneObject> _last = [];
    private SceneObject? _shown;

    /// <summary>The dialog of the queue that is up now, if any.</summary>
    public SceneObject? ShownDialog => _shown is { ActiveSelf: true, IsDestroyed: false } ? _shown : null;

    /// <summary>The dialogs waiting for their turn, in order.</summary>
    public IReadOnlyList<SceneObject> Waiting => _waiting;

    /// <summary>
    /// Shows one of the dialogs that come by themselves (the welcome, the name, a friend's code, the tournament's
    /// "How it works", the service notice) once no other of them is up: one thing at a time, the next when it closes.
    /// Without an overlay (a host with no earning screens) the dialog simply shows.
    /// </summary>
    public static void Show(SceneObject? dialog) => Show(dialog, afterTheRest: false);

    /// <summary>
    /// As <see cref="Show(SceneObject?)"/>, for a dialog that lets every other dialog of the queue go first, even
    /// one that comes after it (the tournament's "How it works" waits for the account's welcome, name and
    /// friend's code, whichever answer of the back end arrives first).
    /// </summary>
    public static void ShowAfterTheRest(SceneObject? dialog) => Show(dialog, afterTheRest: true);

    private static void Show(SceneObject? dialog, bool afterTheRest)
    {
        if (dialog == null) return;
        if (instance is not { } overlay)
        {
            dialog.SetActive(true);
            return;
        }
        overlay.Enqueue(dialog, afterTheRest);
    }

    /// <summary>Hides a dialog of the queue, or takes it out of the queue while it waits.</summary>
    public static void Hide(SceneObject? dialog)
    {
        if (dialog == null) return;
        if (instance is { } overlay)
        {
            overlay._waiting.Remove(dialog);
            overlay._last.Remove(dialog);
        }
        dialog.SetActive(false);
    }

    private void Enqueue(SceneObject dialog, bool afterTheRest)
    {
        if (dialog == ShownDialog || _waiting.Contains(dialog)) return;
        if (ShownDialog != null)
        {
            dialog.SetActive(false);
            if (afterTheRest)
            {
                _last.Add(dialog);
                _waiting.Add(dialog);
            }
            else
            {
                // Ahead of the dialogs that let the rest go first, behind the others.
                var at = _waiting.FindIndex(_last.Contains);
                _waiting.Insert(at < 0 ? _waiting.Count : at, dialog);
            }
            return;
        }
        _shown = dialog;
        dialog.SetActive(true);
    }

    protected override void OnFrame()
    {
        if (_warmUp != null && _warmUp.Step())
            _warmUp = null;
        if (ShownDialog != null || _waiting.Count == 0) return;
        _shown = _waiting[0];
        _waiting.RemoveAt(0);
        _last.Remove(_shown);
        _shown.SetActive(true);
    }
}
