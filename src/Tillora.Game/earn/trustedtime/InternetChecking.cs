using System.Collections;
using Tillora.Engine;
using Tillora.Game.Earn.Login;

namespace Tillora.Game.Earn.TrustedTime;

/// <summary>
/// Probes the network every <see cref="checkInterval"/> seconds of real time for as long as it lives and shows
/// the offline panel while the probe fails. A probe that gets no answer within <see cref="ProbeTimeout"/> counts
/// as offline, so a hanging request cannot hold the panel back.
/// </summary>
public sealed class InternetChecking : Component
{
    /// <summary>The game setting with the probe address; by default the back end's health page.</summary>
    public const string ProbeSetting = "Net:ProbeUrl";

    public static readonly TimeSpan ProbeTimeout = TimeSpan.FromSeconds(5);

    public SceneObject? InternetConnectionPanel;

    /// <summary>The panel's line, which says which is down: the network or only the back end.</summary>
    public Text? messageText;

    public float checkInterval = 5;

    public string probeUrl = "";

    public bool IsConnected { get; set; }

    private WaitSeconds? _wait;

    protected override void OnStart()
    {
        if (probeUrl.Length == 0)
            probeUrl = WorldTime.SettingOrBackend(ProbeSetting, "health");
        // Offline by choice (no back end, no probe): there is nothing to watch.
        if (probeUrl.Length > 0)
            StartRoutine(Watch());
    }

    private IEnumerator Watch()
    {
        while (true)
        {
            yield return Wait.RealSeconds(ref _wait, checkInterval);
            var op = WebRequest.Get(probeUrl, ProbeTimeout);
            yield return op;
            IsConnected = op.Result is not (WebResult.ConnectionError or WebResult.ProtocolError or WebResult.Timeout or WebResult.Cancelled);
            if (!IsConnected && messageText != null)
                messageText.text = Login.LoginSession.TextUnreachable + " "
                    + EarnUi.T("The farm plays on; earning waits until it is back.", "Nông trại vẫn chạy; phần kiếm sats chờ đến khi có lại kết nối.");
            InternetConnectionPanel?.SetActive(!IsConnected);
        }
    }
}
