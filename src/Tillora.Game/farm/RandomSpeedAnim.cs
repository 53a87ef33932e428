using Tillora.Engine;
using Tillora.Game.Platform;

namespace Tillora.Game.Farm;

/// <summary>Gives its object's animator a random playback speed between 0.9 and 1.2 when first shown.</summary>
public sealed class RandomSpeedAnim : Component
{
    protected override void OnStart()
    {
        var animator = Object.Get<Animator>();
        if (animator != null && GameServices.HasCurrent)
            animator.Speed = GameServices.Current.Random.Range(0.9f, 1.2f);
    }
}
