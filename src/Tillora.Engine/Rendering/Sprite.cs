using System.Collections.Concurrent;
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Tillora.Engine;

/// <summary>Nine-slice borders in texture pixels.</summary>
public readonly record struct Border(float Left, float Top, float Right, float Bottom)
{
    public static readonly Border None = new(0, 0, 0, 0);
    public static Border All(float px) => new(px, px, px, px);
    public bool IsEmpty => Left == 0 && Top == 0 && Right == 0 && Bottom == 0;
}

/// <summary>A named procedural picture: a texture size and a recipe of shapes the renderer draws once.</summary>
public sealed class Sprite
{
    internal Sprite(string name, int width, int height, SpriteRecipe recipe, Vector2 pivot, Border border, float ppu)
    {
        Name = name;
        Width = width;
        Height = height;
        Recipe = recipe;
        Pivot = pivot;
        Border = border;
        PixelsPerUnit = ppu <= 0 ? 100 : ppu;
    }

    public string Name { get; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>Pivot as a fraction of the size, from the top-left (0.5, 0.5 is the centre).</summary>
    public Vector2 Pivot { get; }

    /// <summary>Texture pixels per world unit, for world sprites.</summary>
    public float PixelsPerUnit { get; }

    public Border Border { get; }

    public SpriteRecipe Recipe { get; }

    /// <summary>True for the magenta stand-in returned for an unknown name.</summary>
    public bool IsPlaceholder { get; internal init; }

    /// <summary>Size in world units.</summary>
    public Vector2 WorldSize => new(Width / PixelsPerUnit, Height / PixelsPerUnit);

    public override string ToString() => $"{Name} ({Width}x{Height})";
}

/// <summary>
/// The sprites one host knows by name. Sprites themselves are immutable; the names they are found by belong to
/// the host that registered them, so two hosts in one process never see each other's.
/// </summary>
public sealed class SpriteRegistry
{
    private readonly ConcurrentDictionary<string, Sprite> _registry = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, Sprite> _placeholders = new(StringComparer.Ordinal);

    /// <summary>Registers (or replaces) a sprite drawn by <paramref name="draw"/> into a w x h texture.</summary>
    public Sprite Register(string name, int w, int h, Action<SpriteRecipe> draw, Vector2? pivot = null, Border? border = null, float ppu = 100)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (w <= 0 || h <= 0) throw new ArgumentOutOfRangeException(nameof(w), $"Sprite \"{name}\" needs a positive size, not {w}x{h}.");
        var recipe = new SpriteRecipe();
        draw(recipe);
        var sprite = new Sprite(name, w, h, recipe, pivot ?? new Vector2(0.5f, 0.5f), border ?? Border.None, ppu);
        _registry[name] = sprite;
        return sprite;
    }

    /// <summary>The sprite with this name; an unknown name gives a visible magenta placeholder and one log line.</summary>
    public Sprite Get(string name)
    {
        if (_registry.TryGetValue(name, out var s)) return s;
        return _placeholders.GetOrAdd(name, static n =>
        {
            Log.Error($"Sprite \"{n}\" is not registered; drawing a placeholder.");
            var recipe = new SpriteRecipe();
            recipe.Add(Shape.Rect(0, 0, 64, 64).Fill(Color.Magenta));
            recipe.Add(Shape.Rect(0, 0, 32, 32).Fill(Color.Black));
            recipe.Add(Shape.Rect(32, 32, 32, 32).Fill(Color.Black));
            return new Sprite(n, 64, 64, recipe, new Vector2(0.5f, 0.5f), Border.None, 100) { IsPlaceholder = true };
        });
    }

    public bool TryGet(string name, out Sprite sprite) => _registry.TryGetValue(name, out sprite!);

    public bool Has(string name) => _registry.ContainsKey(name);

    /// <summary>Every registered sprite.</summary>
    public IEnumerable<Sprite> All => _registry.Values;
}

/// <summary>
/// The sprites of the current host (see <see cref="EngineContext.Current"/>: inside a frame, a scene builder or
/// <c>host.Enter()</c>). Code that runs outside every host (a tool, a test that steps no frames) has a registry
/// of its own that no host ever reads.
/// </summary>
public static class Sprites
{
    private static readonly ConditionalWeakTable<EngineContext, SpriteRegistry> PerHost = new();
    private static readonly SpriteRegistry Unhosted = new();

    /// <summary>The registry of the current host.</summary>
    public static SpriteRegistry Registry =>
        EngineContext.Current is { } ctx ? PerHost.GetValue(ctx, static _ => new SpriteRegistry()) : Unhosted;

    /// <summary>Registers (or replaces) a sprite drawn by <paramref name="draw"/> into a w x h texture.</summary>
    public static Sprite Register(string name, int w, int h, Action<SpriteRecipe> draw, Vector2? pivot = null, Border? border = null, float ppu = 100) =>
        Registry.Register(name, w, h, draw, pivot, border, ppu);

    /// <summary>The sprite with this name; an unknown name gives a visible magenta placeholder and one log line.</summary>
    public static Sprite Get(string name) => Registry.Get(name);

    public static bool TryGet(string name, out Sprite sprite) => Registry.TryGet(name, out sprite);

    public static bool Has(string name) => Registry.Has(name);

    /// <summary>Every registered sprite.</summary>
    public static IEnumerable<Sprite> All => Registry.All;
}
