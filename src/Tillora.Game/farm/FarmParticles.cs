using Tillora.Engine;

namespace Tillora.Game.Farm;

/// <summary>Set-up of the farm's particle effects and of their per-plant look.</summary>
public static class FarmParticles
{
    /// <summary>A one-shot burst of <paramref name="count"/> particles played when the effect shows.</summary>
    public static void Burst(ParticleSystem ps, string sprite, int count, float lifetime, float speed, float size)
    {
        ps.SpriteName = sprite;
        ps.Burst = count;
        ps.EmissionRate = 0;
        ps.Loop = false;
        ps.Duration = lifetime;
        ps.PlayOnStart = false;
        ps.LifetimeMin = lifetime * 0.7f;
        ps.LifetimeMax = lifetime;
        ps.StartSpeedMin = speed * 0.5f;
        ps.StartSpeedMax = speed;
        ps.StartSize = size;
        ps.EndSize = size * 0.4f;
        ps.Spread = 360;
        ps.Gravity = new System.Numerics.Vector3(0, -3f, 0);
        ps.SortingOrder = FarmLayout.EffectOrder;
        ps.MaxParticles = Math.Max(count, 8);
    }

    /// <summary>Plays every particle system of an effect from the start (a pooled effect shown again).</summary>
    public static void Replay(SceneObject effect)
    {
        var own = effect.Get<ParticleSystem>();
        if (own != null)
        {
            own.Clear();
            own.Play();
        }

        for (var i = 0; i < effect.ChildCount; i++)
        {
            var ps = effect.GetChild(i).Get<ParticleSystem>();
            if (ps == null)
                continue;
            ps.Clear();
            ps.Play();
        }
    }
}

/// <summary>A plant's particle look: a "#RRGGBB" material tints the particles, any other text names their sprite.</summary>
public static class PlantLook
{
    // Shared by every host: a colour text always means the same colour.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Color> Colours = new(StringComparer.Ordinal);

    public static void Apply(ParticleSystem ps, string material)
    {
        if (material.StartsWith('#'))
        {
            if (!Colours.TryGetValue(material, out var color))
            {
                try
                {
                    color = Color.FromHex(material);
                }
                catch (FormatException)
                {
                    Log.Warning($"Particle colour \"{material}\" is not #RRGGBB");
                    color = Color.White;
                }

                Colours[material] = color;
            }

            ps.StartColor = color;
            ps.EndColor = color.WithAlpha(0);
        }
        else
        {
            ps.SpriteName = material;
        }
    }
}
