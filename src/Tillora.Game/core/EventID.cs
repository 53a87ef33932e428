namespace Tillora.Game.Core;

/// <summary>The farm's broadcast events.</summary>
public enum EventID
{
    /// <summary>A routed tap; every field tests the touch point.</summary>
    Click = 0,

    /// <summary>The coin balance changed; locked fields re-test their price.</summary>
    checkUnlock = 1,

    /// <summary>Sell-all: every field returns to the locked state.</summary>
    resetField = 2,

    /// <summary>Upgrade mode on.</summary>
    UpgradeField = 3,

    /// <summary>Upgrade mode off.</summary>
    OffUpgradeField = 4,

    /// <summary>A yield step for every field; the argument is the boxed int step.</summary>
    UpgradeQuantity = 5,
}
