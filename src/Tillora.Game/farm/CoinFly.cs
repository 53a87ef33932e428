using Tillora.Engine;
using Tillora.Game.Core;

namespace Tillora.Game.Farm;

/// <summary>
/// The flying coin of a harvest: flies to <see cref="Target"/> in 0.5 s, then the coin counter's icon
/// bumps, an arrival effect is taken from the pool at the target and the coin hides itself (back to
/// the pool).
/// </summary>
public sealed class CoinFly : Component
{
    /// <summary>The object to fly to.</summary>
    public SceneObject? Target;

    /// <summary>Effect template shown on arrival.</summary>
    public SceneObject? effectNo;

    /// <summary>Parent of the arrival effect; the game manager's pool parent once the coin is first shown.</summary>
    public SceneObject? parent;

    public const float FlightSeconds = 0.5f;

    private Action? _arrived;

    protected override void OnStart()
    {
        if (ManagerGame.ins != null)
            parent = ManagerGame.ins.obParentPool;
    }

    /// <summary>Starts the flight to the current world position of <see cref="Target"/>.</summary>
    public void MoveToIcon()
    {
        if (Target == null)
        {
            Object.SetActive(false);
            return;
        }

        _arrived ??= Arrive;
        Tween.Move(Object, ScreenSpace.WorldPositionOf(Target), FlightSeconds, Ease.Linear, _arrived);
    }

    private void Arrive()
    {
        var icon = ManagerGame.ins?.targetCoin;
        icon?.Get<Animator>()?.Play("iconCoinUi");
        if (effectNo != null && Target != null)
            SCR_Pool.GetFreeObject(effectNo, parent, ScreenSpace.WorldPositionOf(Target));
        Object.SetActive(false);
    }
}
