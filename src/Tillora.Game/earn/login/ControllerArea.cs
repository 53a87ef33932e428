using Tillora.Game.Earn.Client;

namespace Tillora.Game.Earn.Login;

/// <summary>One area of the earning controller's work: it keeps its own state and calls the controller's client.</summary>
public abstract class ControllerArea(BackendGameController controller)
{
    /// <summary>The controller whose screen pieces and other areas this area uses.</summary>
    protected BackendGameController Controller { get; } = controller;

    protected BackendClient Client => Controller.Client;
}
