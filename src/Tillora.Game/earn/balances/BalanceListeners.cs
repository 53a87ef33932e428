using Tillora.Game.Core;
using Tillora.Game.Earn.Login;

namespace Tillora.Game.Earn.Balances;

/// <summary>
/// The listeners of the balance answers, kept per game rather than on the controller, so that a screen that
/// listens before the controller exists (or across its replacement) still hears every answer. Listening
/// outside a game is a mistake and throws rather than losing the listener.
/// </summary>
internal sealed class BalanceListeners
{
    private OnUpdateCurrency? _handlers;

    public static void Add(OnUpdateCurrency handler) => PerHost.GetOrCreate<BalanceListeners>()._handlers += handler;

    public static void Remove(OnUpdateCurrency handler)
    {
        if (PerHost.Get<BalanceListeners>() is { } listeners) listeners._handlers -= handler;
    }

    public static void Raise() => PerHost.Get<BalanceListeners>()?._handlers?.Invoke();
}
