using System.Collections;
using System.Globalization;
using Tillora.Engine;
using Tillora.Game.Platform;

namespace Tillora.Game.Earn.TrustedTime;

/// <summary>
/// A 24-hour window started by its button, measured on the device's clock corrected by the server's offset,
/// shown as "Next day in: hh:mm:ss". The window survives restarts through "TargetDate" and "TimeStartNow".
/// </summary>
public sealed class DayChecker : Component
{
    public const string TargetDateKey = "TargetDate";
    public const string StartNowKey = "TimeStartNow";
    /// <summary>What the window says while idle: the withdraw screen's one daily-limit sentence.</summary>
    public static string IdleText => Cashout.TimeCashOutMnager.ReadyText;

    public float dayDurationInSeconds = 86400;

    public Text? remainingTimeText;

    public string serverTimeEndpoint = "";

    public DateTime targetDate;

    /// <summary>Server time minus device time; zero until a fetch succeeds.</summary>
    public TimeSpan timeOffset;

    /// <summary>The window is being watched.</summary>
    public bool StartNow;

    private long _shownSecond = long.MinValue;

    // True once the first read of the server's time has finished (its routine stops when the screen closes).
    private bool _firstReadDone;

    private static TimeProvider Clock => GameServices.HasCurrent ? GameServices.Current.Device.Clock : TimeProvider.System;

    /// <summary>The device's local time corrected by the server's offset.</summary>
    public DateTime SynchronisedNow => Clock.GetLocalNow().DateTime + timeOffset;

    // The first read starts when the window first shows and again at each showing until it has finished: a
    // screen closed while the answer was on its way would otherwise leave the window without its text.
    protected override void OnEnabled()
    {
        if (_firstReadDone) return;
        if (serverTimeEndpoint.Length == 0)
            serverTimeEndpoint = WorldTime.Endpoint();
        StartRoutine(Begin(showIdle: true));
    }

    private IEnumerator Begin(bool showIdle)
    {
        if (serverTimeEndpoint.Length > 0)
        {
            var op = WebRequest.Get(serverTimeEndpoint, WorldTime.RequestTimeout);
            yield return op;
            if (op.IsSuccess && WorldTime.TryParse(op.Text, out var server))
                timeOffset = TimeZoneInfo.ConvertTime(server, WorldTime.LocalZone).DateTime - Clock.GetLocalNow().DateTime;
            else
                Log.Error("Failed to synchronize time with the server");
        }
        if (Prefs.HasKey(TargetDateKey)
            && DateTime.TryParseExact(Prefs.GetString(TargetDateKey), WorldTime.TextForm, CultureInfo.InvariantCulture, DateTimeStyles.None, out var target))
            targetDate = target;
        if (Prefs.GetInt(StartNowKey, 0) == 1)
            StartNow = true;
        else if (showIdle)
            Show(IdleText);
        _firstReadDone = true;
    }

    /// <summary>Starts a 24-hour window now.</summary>
    public void SetTime()
    {
        targetDate = SynchronisedNow.AddSeconds(dayDurationInSeconds);
        Prefs.SetString(TargetDateKey, WorldTime.Text(targetDate));
        Prefs.SetInt(StartNowKey, 1);
        Prefs.Save();
        StartNow = true;
        _shownSecond = long.MinValue;
        StartRoutine(Begin(showIdle: false));
    }

    protected override void OnFrame()
    {
        if (StartNow) CheckDay();
    }

    public void CheckDay()
    {
        var now = SynchronisedNow;
        if (now >= targetDate)
        {
            // The window is over: say so once, stop watching and offer a new one.
            Log.Info("The day is over!");
            Prefs.SetInt(StartNowKey, 0);
            StartNow = false;
            Show(IdleText);
            return;
        }
        var left = targetDate - now;
        long second = (long)left.TotalSeconds;
        if (second == _shownSecond) return;
        _shownSecond = second;
        Show(EarnUi.T("Next day in: ", "Ngày mới sau: ") + string.Create(CultureInfo.InvariantCulture, $"{left.Hours:D2}:{left.Minutes:D2}:{left.Seconds:D2}"));
    }

    private void Show(string text)
    {
        if (remainingTimeText != null) remainingTimeText.text = text;
    }
}
