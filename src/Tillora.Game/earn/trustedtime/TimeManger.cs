using System.Collections;
using System.Globalization;
using Tillora.Engine;
using Tillora.Game.Core;
using Tillora.Game.Platform;
using EngineTime = Tillora.Engine.Time;

namespace Tillora.Game.Earn.TrustedTime;

/// <summary>
/// The trusted clock of the cash-out rules: fetches the time from the world-time service and keeps the latest
/// answer, as text and as a date number. Between fetches the trusted time runs on from the last answer in real
/// time (not game time, not the device's calendar clock). Until a first answer arrives there is no trusted time:
/// the texts stay empty and <see cref="HasServerTime"/> is false.
/// </summary>
public sealed class TimeManger : Component
{
    /// <summary>The first time component created in this game.</summary>
    public static TimeManger? sharedInstance => PerHost.Get<TimeManger>();

    /// <summary>The world-time address (a setting; by default the back end's clock).</summary>
    public string serverTimeEndpoint = "";

    /// <summary>The setting naming the legacy time script.</summary>
    public const string LegacyUrlSetting = "Time:LegacyScriptUrl";

    /// <summary>The legacy time script ("timemanager.php" on a web server; a setting), read only by <see cref="getTime"/>.</summary>
    public string url = "";

    /// <summary>The last full date-time text.</summary>
    public string timeData = "";

    /// <summary>The date part of <see cref="timeData"/> ("MM/dd/yyyy").</summary>
    public string currentDate = "";

    /// <summary>The time part of <see cref="timeData"/> ("HH:mm:ss").</summary>
    public string currentTime = "";

    /// <summary>The last server time received, in the device's time zone.</summary>
    public DateTime serverTime;

    private double _receivedAt;
    private bool _failureLogged;

    /// <summary>True once a fetch succeeded.</summary>
    public bool HasServerTime { get; private set; }

    /// <summary>Fetches that have completed (successful or not).</summary>
    public int Fetches { get; private set; }

    /// <summary>The trusted time now: the last server time plus the real time since it arrived; null before the first answer.</summary>
    public DateTime? TrustedNow => HasServerTime ? serverTime.AddSeconds(EngineTime.RealNow - _receivedAt) : null;

    protected override void OnCreate()
    {
        PerHost.Claim(this);
        if (serverTimeEndpoint.Length == 0)
            serverTimeEndpoint = WorldTime.Endpoint();
        if (url.Length == 0 && GameServices.HasCurrent)
            url = GameServices.Current.Settings.Get(LegacyUrlSetting);
    }

    protected override void OnStart()
    {
        Log.Info("TimeManager script is Ready.");
        StartRoutine(getMyTime());
    }

    /// <summary>Fetches the server time; a caller that must have the answer runs it inside its own routine.</summary>
    public IEnumerator getMyTime()
    {
        if (serverTimeEndpoint.Length == 0)
        {
            // With the earning service off there is nothing to ask; that is the setting, not a failure.
            if (!_failureLogged)
                Log.Info("No trusted time: the earning service is off.");
            _failureLogged = true;
            yield break;
        }
        var op = WebRequest.Get(serverTimeEndpoint, WorldTime.RequestTimeout);
        yield return op;
        if (op.IsSuccess && WorldTime.TryParse(op.Text, out var time))
        {
            serverTime = TimeZoneInfo.ConvertTime(time, WorldTime.LocalZone).DateTime;
            _receivedAt = EngineTime.RealNow;
            HasServerTime = true;
            _failureLogged = false;
            timeData = WorldTime.Text(serverTime);
            var pieces = timeData.Split(' ');
            currentDate = pieces[0];
            currentTime = pieces.Length > 1 ? pieces[1] : "";
        }
        else
        {
            Fail();
        }
        Fetches++;
    }

    // One line per run of failures: a game left offline must not fill the log.
    private void Fail()
    {
        if (_failureLogged) return;
        _failureLogged = true;
        Log.Error("Failed to synchronize time with the server");
    }

    /// <summary>
    /// Reads the legacy time script instead of the world-time service: its answer is "date/time", kept as
    /// <see cref="timeData"/> and split at "/". No component uses it; a failed read keeps the texts as they were.
    /// </summary>
    public IEnumerator getTime()
    {
        Log.Info("connecting to php");
        if (url.Length == 0)
        {
            Log.Info("Error");
            yield break;
        }
        var op = WebRequest.Get(url, WorldTime.RequestTimeout);
        yield return op;
        if (!op.IsSuccess)
        {
            Log.Info("Error");
            yield break;
        }
        Log.Info("got the php information");
        timeData = op.Text ?? "";
        var pieces = timeData.Split('/');
        currentDate = pieces[0];
        currentTime = pieces.Length > 1 ? pieces[1] : "";
    }

    /// <summary>The date number of <see cref="currentDate"/> (month, day and year digits joined); 0 before the first answer.</summary>
    public int getCurrentDateNow()
    {
        var pieces = currentDate.Split('/');
        if (pieces.Length < 3) return 0;
        return int.TryParse(pieces[0] + pieces[1] + pieces[2], NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : 0;
    }

    protected override void OnDestroyed() => PerHost.Release(this);
}
