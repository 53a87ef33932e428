using Tillora.Engine;
using Tillora.Game.Earn.Client;
using Tillora.Game.Platform;

namespace Tillora.Game.Earn.Login;

/// <summary>A minimal login on its own: logs in with the install id when first activated and prints the outcome.</summary>
public sealed class BackendManager : Component
{
    private BackendClient? _client;

    /// <summary>The client used; built from the game's back-end setting unless set before activation.</summary>
    public BackendClient Client
    {
        get => _client ??= BackendClient.FromSetting(GameServices.HasCurrent ? GameServices.Current.Settings.Get(BackendGameController.UrlSetting) : "");
        set => _client = value;
    }

    protected override void OnStart()
    {
        var id = GameServices.HasCurrent ? GameServices.Current.Device.DeviceUniqueId : "";
        Client.LoginWithCustomId(id, true, null, _ => Log.Info("Successfull login"), error => Log.Info(error.ErrorReport));
    }

    public void GetUserInternalData() { }
}
