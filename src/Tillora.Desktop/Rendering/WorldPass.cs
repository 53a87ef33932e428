/*
 * Issues the sprites of a draw list first and the particles after them. Sprite entries already
 * carry their canvas position and size, so the camera is needed only for particles, which
 * CanvasView converts one by one. The particle buffer is shared by all systems and kept between
 * draws, so its contents are valid only for the system being drawn.
 */
using System.Numerics;
using Tillora.Engine;
using Rectangle = Raylib_cs.Rectangle;

namespace Tillora.Desktop.Rendering;

/// <summary>
/// Draws the world through the camera: the collected sprites in draw order, then the particles of each
/// collected system (a particle wholly off the canvas is skipped).
/// </summary>
internal sealed class WorldPass
{
    private readonly SpriteAtlas _atlas;
    private readonly DrawCalls _calls;
    private Particle[] _particleBuffer = new Particle[256];

    public WorldPass(SpriteAtlas atlas, DrawCalls calls)
    {
        _atlas = atlas;
        _calls = calls;
    }

    public void Draw(DrawList list, Camera? camera)
    {
        DrawSprites(list.World);
        DrawParticles(list.Particles, camera);
    }

    private void DrawSprites(IReadOnlyList<DrawList.WorldSprite> world)
    {
        for (int i = 0; i < world.Count; i++)
        {
            var (sr, _, at, size, degrees, flipX, flipY) = world[i];
            var sprite = sr.Sprite!;
            var tex = _atlas.Get(sprite);
            var src = new Rectangle(tex.X, tex.Y, flipX ? -tex.Width : tex.Width, flipY ? -tex.Height : tex.Height);
            // The pivot is a fraction of the size: (0.5, 0.5) on an 80 x 40 sprite gives the
            // origin (40, 20).
            var origin = new Vector2(sprite.Pivot.X * size.X, sprite.Pivot.Y * size.Y);
            bool additive = string.Equals(sr.Material, "Additive", StringComparison.OrdinalIgnoreCase);
            // Blending is switched per sprite and back right after it, or the sprites that follow
            // would be blended additively too.
            if (additive)
                _calls.Additive(true);
            _calls.Texture(tex.Page, src, new Rectangle(at.X, at.Y, size.X, size.Y), origin, degrees, DrawCalls.ToRl(sr.Color));
            if (additive)
                _calls.Additive(false);
        }
    }

    private void DrawParticles(IReadOnlyList<ParticleSystem> systems, Camera? camera)
    {
        var view = new CanvasView(camera);
        var white = _atlas.WhiteRegion.Page;
        for (int k = 0; k < systems.Count; k++)
        {
            var ps = systems[k];
            int n = ps.ParticleCount;
            if (n == 0)
                continue;
            // At least doubling keeps reallocations rare: 300 particles take the buffer from 256
            // to 512, while 2000 get exactly 2000. The old contents need no copying because they
            // are refilled next.
            if (_particleBuffer.Length < n)
                _particleBuffer = new Particle[Math.Max(n, _particleBuffer.Length * 2)];
            // The returned count replaces the earlier one, so the loop never reads entries left
            // over from another system.
            n = ps.GetParticles(_particleBuffer);
            Sprite? sprite = string.IsNullOrEmpty(ps.SpriteName) ? null : Sprites.Get(ps.SpriteName);
            AtlasRegion? region = sprite == null ? null : _atlas.Get(sprite);
            for (int i = 0; i < n; i++)
            {
                ref var p = ref _particleBuffer[i];
                // Local-space particles follow their system's transform; world-space ones are
                // already placed.
                var at = view.ToCanvas(ps.WorldSpace ? p.Position : ps.Transform.TransformPoint(p.Position));
                float size = p.Size * view.PixelsPerUnit;
                // The full size is passed as reach: a turned square of side 20 extends about 14.1
                // from its centre, which 20 covers.
                if (CanvasView.OffCanvas(at, MathF.Abs(size)))
                {
                    _calls.Stats.Culled++;
                    continue;
                }
                var tint = DrawCalls.ToRl(p.Color);
                // The half-size origin centres the picture on the particle, and its rotation is
                // negated for the canvas. Without a sprite the particle becomes a circle of the
                // same diameter.
                if (region is { } t)
                    _calls.Texture(t.Page, new Rectangle(t.X, t.Y, t.Width, t.Height), new Rectangle(at.X, at.Y, size, size), new Vector2(size / 2, size / 2),
                        -p.Rotation, tint);
                else
                    _calls.Circle(white, at, size / 2, tint);
            }
        }
    }
}
