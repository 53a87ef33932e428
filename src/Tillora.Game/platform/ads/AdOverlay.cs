using Tillora.Engine;

namespace Tillora.Game.Platform.Ads;

/// <summary>One full-screen advert being played: its unit, whether it pays, its length and what to tell the network.</summary>
public sealed record AdPlayback(string AdUnitId, bool Rewarded, int LengthSeconds, Action OnWatched, Action OnClicked, Action OnClosed);

/// <summary>
/// Draws the local ad network's adverts above everything: a full-screen advert with a countdown (on real
/// time, so a paused game does not stop it) and a close button, and the banner and MREC strips.
/// </summary>
public sealed class AdOverlay : Component
{
    public static string TextAdvert => DeviceLanguage.Pick("Advertisement", "Quảng cáo");

    private readonly Dictionary<string, SceneObject> _strips = new(StringComparer.Ordinal);
    private AdOverlayParts? _parts;
    private AdPlayback? _playing;
    private double _startedAt;
    private bool _watched;
    private int _shownSeconds = -1;

    /// <summary>True while a full-screen advert is on screen.</summary>
    public bool IsPlaying => _playing != null;

    /// <summary>The unit of the advert on screen, or null.</summary>
    public string? PlayingUnit => _playing?.AdUnitId;

    /// <summary>Real seconds left of the advert on screen (0 once it has played to its end).</summary>
    public float SecondsLeft => _playing == null ? 0 : (float)Math.Max(0, _playing.LengthSeconds - (Time.RealNow - _startedAt));

    public void Use(AdOverlayParts parts)
    {
        _parts = parts;
        parts.Close.OnClick.AddListener(Close);
        parts.Body.OnClick.AddListener(() => _playing?.OnClicked());
    }

    public void Play(AdPlayback playback)
    {
        if (_parts == null) return;
        _playing = playback;
        _startedAt = Time.RealNow;
        _watched = false;
        _shownSeconds = -1;
        _parts.Title.text = playback.Rewarded ? DeviceLanguage.Pick("Watch to the end for your reward", "Xem hết để nhận thưởng") : TextAdvert;
        _parts.Screen.SetActive(true);
        Refresh();
    }

    /// <summary>Bound to the close button: ends the advert; a rewarded one closed before its end pays nothing.</summary>
    public void Close()
    {
        var playing = _playing;
        if (playing == null) return;
        _playing = null;
        _parts?.Screen.SetActive(false);
        playing.OnClosed();
    }

    protected override void OnFrame()
    {
        if (_playing == null) return;
        if (!_watched && SecondsLeft <= 0)
        {
            _watched = true;
            _playing.OnWatched();
        }
        Refresh();
    }

    private void Refresh()
    {
        if (_parts == null || _playing == null) return;
        int left = (int)MathF.Ceiling(SecondsLeft);
        if (left == _shownSeconds) return;
        _shownSeconds = left;
        if (left > 0)
        {
            _parts.Countdown.text = _playing.Rewarded ? DeviceLanguage.Pick("Reward in {0} s", "Nhận thưởng sau {0} giây").Replace("{0}", left.ToString(System.Globalization.CultureInfo.InvariantCulture)) : $"{left} s";
            _parts.CloseLabel.text = _playing.Rewarded ? DeviceLanguage.Pick("Skip (no reward)", "Bỏ qua (không thưởng)") : DeviceLanguage.Pick("Close", "Đóng");
        }
        else
        {
            _parts.Countdown.text = _playing.Rewarded ? DeviceLanguage.Pick("Reward earned!", "Đã nhận thưởng!") : DeviceLanguage.Pick("Thanks for watching", "Cảm ơn bạn đã xem");
            _parts.CloseLabel.text = DeviceLanguage.Pick("Close", "Đóng");
        }
    }

    public void CreateStrip(string adUnitId, AdFormat format, AdViewPosition position)
    {
        if (_parts == null || _strips.ContainsKey(adUnitId)) return;
        var strip = _parts.MakeStrip(_parts.Strips, adUnitId, format, position);
        strip.SetActive(false);
        _strips[adUnitId] = strip;
    }

    public void SetStripBackground(string adUnitId, Color color)
    {
        if (_strips.TryGetValue(adUnitId, out var strip) && strip.Get<Image>() is { } image)
            image.Color = color.A == 0 ? new Color(255, 255, 255, 235) : color;
    }

    public void SetStripVisible(string adUnitId, bool visible)
    {
        if (_strips.TryGetValue(adUnitId, out var strip))
            strip.SetActive(visible);
    }
}
