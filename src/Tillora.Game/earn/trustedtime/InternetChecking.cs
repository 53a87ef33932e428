using System.Collections;
using Tillora.Engine;
using Tillora.Game.Earn.Login;
using Tillora.Game.Platform;

namespace Tillora.Game.Earn.TrustedTime;

/// <summary>
/// Probes the network every <see cref="checkInterval"/> seconds of real time for as long as it lives and shows
/// the offline panel while the probe fails. A probe that gets no answer within <see cref="ProbeTimeout"/> counts
/// as offline, so a hanging request cannot hold the panel back. Each probe is started by a worker thread
/// (<see cref="HandedOverGet"/>), so a game that runs for hours allocates nothing on its own thread for it.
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
    private HandedOverGet? _probe;
    private string? _lineDown, _lineHow, _line;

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
        _probe ??= new HandedOverGet(EngineContext.Current!, "network watch");
        while (true)
        {
            yield return Wait.RealSeconds(ref _wait, checkInterval);
            _probe.Send(probeUrl, ProbeTimeout);
            // Only on a machine too busy to start the worker at once.
            while (!_probe.HasSent)
                yield return null;
            if (_probe.Operation is { } op)
            {
                yield return op;
                IsConnected = op.Result is not (WebResult.ConnectionError or WebResult.ProtocolError or WebResult.Timeout or WebResult.Cancelled);
            }
            else
            {
                Log.Exception(_probe.Failure!, "network watch");
                IsConnected = false;
            }
            if (!IsConnected && messageText != null)
                messageText.text = OfflineLine();
            InternetConnectionPanel?.SetActive(!IsConnected);
        }
    }

    // The panel's line, made again only when the device's language or the reason changed.
    private string OfflineLine()
    {
        var down = Login.LoginSession.TextUnreachable;
        var how = EarnUi.T("The farm plays on; earning waits until it is back.", "Nông trại vẫn chạy; phần kiếm sats chờ đến khi có lại kết nối.");
        if (_line == null || !ReferenceEquals(down, _lineDown) || !ReferenceEquals(how, _lineHow))
            (_lineDown, _lineHow, _line) = (down, how, down + " " + how);
        return _line;
    }

    protected override void OnDestroyed() => _probe?.Dispose();
}
