using System.Numerics;
using Tillora.Engine;

namespace Tillora.Game.Art;

/// <summary>
/// Registers every sprite recipe and every sound of the game. Safe to call any number of times: a name
/// that is already registered is left as it is.
/// </summary>
public static class ArtLibrary
{
    /// <summary>Plant slugs in plant id order; the catalogue's plant i is drawn as <c>plant/{Slugs[i]}/…</c>.</summary>
    public static IReadOnlyList<string> PlantSlugs => PlantArt.Slugs;

    /// <summary>Registers all sprites and sounds (idempotent).</summary>
    public static void RegisterAll()
    {
        // Each host registers into its own sprite and clip registries, but the list of names below is one for the
        // process, and hosts on other threads may install at the same time.
        lock (Registering)
        {
            GroundArt.Register();
            PlantArt.Register();
            PropArt.Register();
            IconArt.Register();
            OfferArt.Register();
            UiArt.Register();
            CardArt.Register();
            FxArt.Register();
            SoundArt.Register();
        }
    }

    private static readonly object Registering = new();

    /// <summary>Every sprite name this library registers, for tests and the gallery.</summary>
    public static IReadOnlyList<string> SpriteNames => Registered;

    /// <summary>Every sound name this library registers.</summary>
    public static IReadOnlyList<string> SoundNames => SoundArt.Names;

    private static readonly List<string> Registered = new();
    private static readonly HashSet<string> RegisteredSet = new();

    /// <summary>Registers one sprite unless the name is already known. Pivot (0.5, 0.5) by default.</summary>
    /// <param name="cull">Drop the shapes that fall wholly outside the texture (pictures cut from a bigger one).</param>
    internal static void Sprite(string name, int w, int h, Action<Pen> draw, Vector2? pivot = null,
        Border? border = null, bool cull = false)
    {
        if (RegisteredSet.Add(name))
            Registered.Add(name);
        if (Sprites.Has(name))
            return;
        if (!cull)
        {
            Sprites.Register(name, w, h, r => draw(new Pen(r, w, h)), pivot, border);
            return;
        }
        Sprites.Register(name, w, h, r =>
        {
            var all = new SpriteRecipe();
            draw(new Pen(all, w, h));
            foreach (var s in all.Shapes)
                if (ShapeBounds.Touches(s, w, h))
                    r.Add(s);
        }, pivot, border);
    }
}
