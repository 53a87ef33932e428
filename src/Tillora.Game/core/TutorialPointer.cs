using Tillora.Engine;

namespace Tillora.Game.Core;

/// <summary>What the dialogs ask of the tutorial's pointing hand.</summary>
public interface ITutorialHands
{
    /// <summary>Puts the main hand on <paramref name="transform"/>'s object, which it then follows.</summary>
    void ChangeObjectToTranform(Transform transform);

    /// <summary>Sends the main hand away, off screen.</summary>
    void ExitParent();
}

/// <summary>
/// The tutorial's pointing hand for every room: the tutorial's pointer component provides it. Without a
/// provider in the host the calls do nothing. Which step the tutorial is at is the farm's
/// (<c>ManagerGame.TutorialStep</c>).
/// </summary>
public static class TutorialPointer
{
    /// <summary>Puts the main hand on <paramref name="target"/>; nothing when there is no target.</summary>
    public static void PointAt(SceneObject? target)
    {
        if (target != null)
            PerHost.Get<ITutorialHands>()?.ChangeObjectToTranform(target.Transform);
    }

    /// <summary>Sends the main hand away, off screen.</summary>
    public static void SendAway() => PerHost.Get<ITutorialHands>()?.ExitParent();
}
