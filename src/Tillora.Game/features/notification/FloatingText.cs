using System.Numerics;
using Tillora.Engine;
using Tillora.Game.Core;

namespace Tillora.Game.Features.Notification;

/// <summary>
/// Motion of a floating notification: each time it is shown it takes its position as a world point,
/// moves to the canvas point over it, then rises and fades out over <see cref="duration"/> seconds.
/// </summary>
public sealed class FloatingText : Component
{
    /// <summary>Seconds from showing to fully faded.</summary>
    public float duration = 1.6f;

    /// <summary>Canvas pixels the text rises while it shows.</summary>
    public float rise = 160f;

    // Canvas pixels kept between the pill and the canvas's edges.
    private const float Margin = 16f;

    /// <summary>The texts and images faded with it.</summary>
    public Graphic[] graphics = [];

    private Vector2 _start;
    private float _elapsed;
    private Color[] _baseColors = [];
    private bool _placed;

    protected override void OnEnabled()
    {
        // Take the world point once per showing: the position is canvas pixels from then on.
        if (_placed)
            return;
        _placed = true;
        var world = Transform.Position;
        _start = ScreenSpace.WorldToCanvas(new Vector3(world.X, world.Y, world.Z));
        _start = new Vector2(_start.X, Math.Clamp(_start.Y, 240f, 1700f));
        _elapsed = 0f;
        if (_baseColors.Length != graphics.Length)
        {
            _baseColors = new Color[graphics.Length];
            for (var i = 0; i < graphics.Length; i++)
                _baseColors[i] = graphics[i].Color;
        }

        Apply();
    }

    protected override void OnDisabled() => _placed = false;

    protected override void OnFrame()
    {
        _elapsed += Time.Delta;
        Apply();
    }

    private void Apply()
    {
        var t = duration <= 0f ? 1f : Math.Clamp(_elapsed / duration, 0f, 1f);
        var eased = 1f - (1f - t) * (1f - t);
        // The whole pill stays on the canvas, even for a point at the screen's edge (its width is its text's,
        // set after it was shown, so it is read here).
        float half = Transform is RectTransform box ? box.Size.X / 2 + Margin : 200f;
        float x = half * 2 >= RectTransform.CanvasSize.X ? RectTransform.CanvasSize.X / 2 : Math.Clamp(_start.X, half, RectTransform.CanvasSize.X - half);
        // It rises no higher than the farm's top row: a harvest on a top field would otherwise float over the buttons.
        float halfHeight = Transform is RectTransform pill ? pill.Size.Y / 2 : 60f;
        float y = Math.Max(_start.Y - rise * eased, FarmLayout.TopRowBottom + halfHeight);
        Transform.Position = new Vector3(x, y, 0f);
        var alpha = t < 0.6f ? 1f : 1f - (t - 0.6f) / 0.4f;
        for (var i = 0; i < graphics.Length; i++)
            graphics[i].Color = _baseColors[i].WithAlpha(_baseColors[i].A / 255f * alpha);
    }
}
