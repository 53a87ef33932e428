namespace Tillora.Game.Platform;

/// <summary>Uniform random numbers.</summary>
public interface IRandomSource
{
    /// <summary>A uniform float in [min, max].</summary>
    float Range(float min, float max);

    /// <summary>A uniform integer in [min, maxExclusive).</summary>
    int Range(int min, int maxExclusive);
}

/// <summary>Random numbers from <see cref="System.Random"/>, seeded for reproducible tests.</summary>
public sealed class SystemRandomSource : IRandomSource
{
    private readonly Random _random;

    public SystemRandomSource(int? seed = null) => _random = seed is { } s ? new Random(s) : new Random();

    public float Range(float min, float max) => min + (float)_random.NextDouble() * (max - min);

    public int Range(int min, int maxExclusive) => maxExclusive <= min ? min : _random.Next(min, maxExclusive);
}
