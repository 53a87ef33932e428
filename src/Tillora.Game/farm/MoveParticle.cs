using System.Collections;
using System.Numerics;
using Tillora.Engine;
using Tillora.Game.Core;

namespace Tillora.Game.Farm;

/// <summary>
/// Pulls the live particles of its particle system to <see cref="target"/>: after 0.5 s the emission
/// stops and, over ten frames, every particle moves by a growing fraction (0, 0.1, … 0.9) of its way
/// to the target; then all particles are cleared.
/// </summary>
public sealed class MoveParticle : Component
{
    /// <summary>The object's own particle system, looked up when first activated.</summary>
    public ParticleSystem? particleSystem;

    /// <summary>Where the particles go.</summary>
    public SceneObject? target;

    private readonly Wait _halfSecond = Wait.Seconds(0.5f);
    private Particle[] _buffer = [];
    private RoutineHandle? _pull;

    protected override void OnStart()
    {
        particleSystem ??= Object.Get<ParticleSystem>();
        MoveTarget();
    }

    /// <summary>Runs the particle pull (again).</summary>
    public void MoveTarget()
    {
        if (_pull != null)
            StopRoutine(_pull);
        _pull = StartRoutine(Pull());
    }

    private IEnumerator Pull()
    {
        var ps = particleSystem;
        if (ps == null)
            yield break;
        if (!ps.IsPlaying)
            ps.Play();
        yield return _halfSecond;

        ps.EmissionRate = 0f;
        var count = ps.ParticleCount;
        if (_buffer.Length < count)
            _buffer = new Particle[count];
        var t = 0f;
        while (t < 1f)
        {
            var n = ps.GetParticles(_buffer);
            var goal = target != null ? ScreenSpace.WorldPositionOf(target) : Transform.Position;
            var f = Math.Clamp(t, 0f, 1f);
            for (var i = 0; i < n; i++)
            {
                var p = _buffer[i].Position;
                _buffer[i].Position = p + (new Vector3(goal.X, goal.Y, p.Z) - p) * f;
            }

            ps.SetParticles(_buffer, n);
            t += 0.1f;
            yield return null;
        }

        ps.Clear();
        _pull = null;
    }
}
