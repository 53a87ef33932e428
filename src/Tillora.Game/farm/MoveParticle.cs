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
#pragma warning disable IDE1006 // the scene's own member names
    /// <summary>The object's own particle system, looked up when first activated.</summary>
    public ParticleSystem? particleSystem;

    /// <summary>Where the particles go.</summary>
    public SceneObject? target;
#pragma warning restore IDE1006

    private readonly Wait halfSecond = Wait.Seconds(0.5f);
    private Particle[] buffer = [];
    private RoutineHandle? pull;

    protected override void OnStart()
    {
        particleSystem ??= Object.Get<ParticleSystem>();
        MoveTarget();
    }

    /// <summary>Runs the particle pull (again).</summary>
    public void MoveTarget()
    {
        if (pull != null)
            StopRoutine(pull);
        pull = StartRoutine(Pull());
    }

    private IEnumerator Pull()
    {
        var ps = particleSystem;
        if (ps == null)
            yield break;
        if (!ps.IsPlaying)
            ps.Play();
        yield return halfSecond;

        ps.EmissionRate = 0f;
        var count = ps.ParticleCount;
        if (buffer.Length < count)
            buffer = new Particle[count];
        var t = 0f;
        while (t < 1f)
        {
            var n = ps.GetParticles(buffer);
            var goal = target != null ? ScreenSpace.WorldPositionOf(target) : Transform.Position;
            var f = Math.Clamp(t, 0f, 1f);
            for (var i = 0; i < n; i++)
            {
                var p = buffer[i].Position;
                buffer[i].Position = p + (new Vector3(goal.X, goal.Y, p.Z) - p) * f;
            }

            ps.SetParticles(buffer, n);
            t += 0.1f;
            yield return null;
        }

        ps.Clear();
        pull = null;
    }
}
