using System.Numerics;

namespace Tillora.Engine;

/// <summary>Draws a sprite at its object's world transform (world y up).</summary>
public class SpriteRenderer : Component
{
    internal int _drawSlot = -1;
    private Sprite? _sprite;
    private Vector2? _size;

    internal override void EngineEnabled()
    {
        Context.Drawing.Add(this);
        Object.SpriteDrawn(this);
    }

    internal override void EngineDisabled()
    {
        Context.Drawing.Remove(this);
        Object.SpriteHidden(this);
    }

    public Sprite? Sprite
    {
        get => _sprite;
        set
        {
            if (_sprite == value) return;
            _sprite = value;
            if (_drawSlot >= 0) Context.Drawing.Changed(this);
        }
    }

    /// <summary>Tint multiplied with the sprite's pixels.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Higher orders draw on top within a sorting layer.</summary>
    public int SortingOrder { get; set; }

    /// <summary>Layer name; layers draw in the order of <see cref="DrawOrder.SortingLayers"/>.</summary>
    public string SortingLayer { get; set; } = "Default";

    public bool FlipX { get; set; }
    public bool FlipY { get; set; }

    /// <summary>Optional draw size in world units (before the object's scale); null uses the sprite's size.</summary>
    public Vector2? Size
    {
        get => _size;
        set
        {
            if (_size == value) return;
            _size = value;
            if (_drawSlot >= 0) Context.Drawing.Changed(this);
        }
    }

    /// <summary>Optional material name the renderer may interpret (for example "Additive").</summary>
    public string? Material { get; set; }

    /// <summary>The drawn size in world units, with the object's scale applied.</summary>
    public Vector2 WorldSize
    {
        get
        {
            var baseSize = Size ?? Sprite?.WorldSize ?? Vector2.Zero;
            var s = Transform.LossyScale;
            return new Vector2(baseSize.X * MathF.Abs(s.X), baseSize.Y * MathF.Abs(s.Y));
        }
    }

    /// <summary>The sprite by name (see <see cref="Sprites.Get"/>).</summary>
    public string? SpriteName
    {
        get => Sprite?.Name;
        set => Sprite = value == null ? null : Sprites.Get(value);
    }
}
