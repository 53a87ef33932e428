using Tillora.Game.Earn.Client;

namespace Tillora.Game.Earn.Login;

/// <summary>One area of the earning controller's work: it keeps the controller's state and calls its client.</summary>
public abstract class ControllerArea(BackendGameController controller)
{
    /// <summary>The controller whose mirrors and screen pieces this area reads and writes.</summary>
    protected BackendGameController Controller { get; } = controller;

    protected BackendClient Client => Controller.Client;
}
