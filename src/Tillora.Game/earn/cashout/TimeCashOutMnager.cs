using System.Collections;
using System.Globalization;
using Tillora.Engine;
using Tillora.Game.Core;
using Tillora.Game.Earn.Login;
using Tillora.Game.Earn.TrustedTime;
using EngineTime = Tillora.Engine.Time;

namespace Tillora.Game.Earn.Cashout;

/// <summary>
/// The daily cash-out wait: once a withdrawal finds the cap reached, the cash-out button is held for the
/// configured time while a radial image drains and the label counts down. The wait's start is stored as a time
/// of day and a date number taken from the trusted clock, and the countdown runs on real time from it, so
/// neither a restart, a changed device clock nor the game's time scale shortens it. At zero the trusted time
/// has the last word.
/// </summary>
public sealed class TimeCashOutMnager : Component
{
    public static TimeCashOutMnager? instance => PerHost.Get<TimeCashOutMnager>();

    public const string StandbyValue = "Standby";

    public Text? timeLabel;
    public Button? timerButton;
    public Image? _progress;

    public int hours = 24;
    public int minutes;
    public int seconds;

    public string DataName = "CashOutTimer";
    public string DataName_2 = "CashOutTimerDate";

    public bool _timerComplete;
    public bool _timerIsReady;
    public TimeSpan _startTime;
    public TimeSpan _endTime;
    public TimeSpan _remainingTime;

    /// <summary>Milliseconds still to run.</summary>
    public double timer;

    /// <summary>Fill of the radial image: the part of the wait still to run.</summary>
    public float _value = 1;

    public string Timeformat = "";

    private double _endsAtReal;
    private long _shownSecond = long.MinValue;
    private RoutineHandle? _check;

    /// <summary>True while a time check runs.</summary>
    public bool IsChecking => _check != null;

    /// <summary>The daily cap as the server states it.</summary>
    public static int Cap => BackendGameController.Instance?.satsRedeemedValue ?? 200;

    public static string ReadyText => EarnUi.T("*You can withdraw {0} sats in a day.", "*Bạn có thể rút {0} sats mỗi ngày.")
        .Replace("{0}", Cap.ToString(CultureInfo.InvariantCulture));

    public static string CheckingText => EarnUi.T("Checking the time", "Đang kiểm tra thời gian");

    private string Stored => Prefs.GetString(DataName, "");

    private double DurationSeconds => Math.Max(1, _endTime.TotalSeconds);

    protected override void OnEnabled()
    {
        PerHost.Claim(this);
        _timerIsReady = false;
        if (Stored.Length == 0)
        {
            Log.Info("==> Enableing button");
            enableButton();
        }
        else
        {
            disableButton();
            RunCheck();
        }
    }

    protected override void OnDestroyed() => PerHost.Release(this);

    /// <summary>Begins a wait (the daily cap was reached).</summary>
    public void rewardClicked()
    {
        Log.Info("==> Claim Button Clicked");
        Prefs.SetString(DataName, StandbyValue);
        RunCheck();
    }

    public void enableButton()
    {
        if (timerButton != null) timerButton.Interactable = true;
        SetLabel(ReadyText);
    }

    /// <summary>The server stated its cap: a free button's label names it.</summary>
    public void CapChanged()
    {
        if (timerButton is { Interactable: true } && !_timerIsReady)
            SetLabel(ReadyText);
    }

    public void disableButton()
    {
        if (timerButton != null) timerButton.Interactable = false;
        SetLabel("Statas: Not ready");
    }

    private void RunCheck()
    {
        if (!IsActiveAndEnabled) return;
        StopRoutine(_check);
        _check = StartRoutine(CheckTime());
    }

    private static readonly WaitSeconds RetryWait = Wait.RealSeconds(5);

    /// <summary>Fetches the trusted time, then decides between ready, a new wait and a running one.</summary>
    public IEnumerator CheckTime()
    {
        _timerIsReady = false;
        disableButton();
        SetLabel(CheckingText);
        while (true)
        {
            SetLabel(CheckingText);
            var clock = TimeManger.sharedInstance;
            if (clock != null)
                yield return clock.getMyTime();
            if (clock is { HasServerTime: true })
                break;
            // Without a trusted time nothing is decided: the button stays held and the check is tried again.
            yield return RetryWait;
        }
        updateTime();
        Log.Info("==> Time check complete!");
        _check = null;
    }

    public void updateTime()
    {
        var clock = TimeManger.sharedInstance;
        if (clock?.TrustedNow is not { } now) return;
        var stored = Stored;
        if (stored == StandbyValue)
        {
            Prefs.SetString(DataName, now.ToString("HH:mm:ss", CultureInfo.InvariantCulture));
            Prefs.SetInt(DataName_2, WorldTime.DateNumber(now));
            Log.Info("Day had passed - configuring now");
            _configTimerSettings(now);
            return;
        }
        if (!TimeSpan.TryParseExact(stored, @"hh\:mm\:ss", CultureInfo.InvariantCulture, out _))
        {
            Log.Warning("The stored cash-out wait could not be read; the button is free again.");
            Prefs.SetString(DataName, "");
            enableButton();
            return;
        }
        int order = WorldTime.CompareDays(Prefs.GetInt(DataName_2), WorldTime.DateNumber(now));
        if (order < 0)
        {
            Log.Info("Day has passed");
            enableButton();
        }
        else if (order > 0)
        {
            Log.Warning("error with date");
            SetLabel(CheckingText);
        }
        else
        {
            Log.Info("Same Day - configuring now");
            _configTimerSettings(now);
        }
    }

    public void _configTimerSettings() { if (TimeManger.sharedInstance?.TrustedNow is { } now) _configTimerSettings(now); }

    private void _configTimerSettings(DateTime now)
    {
        _startTime = TimeSpan.ParseExact(Stored, @"hh\:mm\:ss", CultureInfo.InvariantCulture);
        _endTime = new TimeSpan(hours, minutes, seconds);
        var clock = TimeManger.sharedInstance;
        if (clock != null) clock.StartRoutine(clock.getMyTime());
        var elapsed = now.TimeOfDay - _startTime;
        _remainingTime = _endTime - elapsed;
        timer = _remainingTime.TotalMilliseconds;
        _endsAtReal = EngineTime.RealNow + _remainingTime.TotalSeconds;
        setProgressWhereWeLeftOff();
        Log.Info("remainingTime: " + _remainingTime.ToString("c", CultureInfo.InvariantCulture));
        if (elapsed >= _endTime)
        {
            _timerComplete = true;
            enableButton();
        }
        else
        {
            _timerComplete = false;
            disableButton();
            _timerIsReady = true;
            _shownSecond = long.MinValue;
            ShowCountdown();
        }
    }

    public void setProgressWhereWeLeftOff()
    {
        _value = (float)Math.Clamp(_remainingTime.TotalSeconds / DurationSeconds, 0, 1);
        if (_progress != null) _progress.FillAmount = _value;
    }

    protected override void OnFrame()
    {
        if (!_timerIsReady || _timerComplete) return;
        timer = (_endsAtReal - EngineTime.RealNow) * 1000;
        _value = (float)Math.Clamp(timer / 1000 / DurationSeconds, 0, 1);
        if (_progress != null) _progress.FillAmount = _value;
        if (timer <= 0)
        {
            validateTime();
            _timerComplete = true;
            return;
        }
        ShowCountdown();
    }

    private void ShowCountdown()
    {
        long second = (long)Math.Floor(timer / 1000);
        if (second == _shownSecond) return;
        _shownSecond = second;
        SetLabel(EarnUi.T("Come back in ", "Quay lại sau ") + GetRemainingTime(timer) + EarnUi.T(" to more Withdrawal", " để rút tiếp"));
    }

    /// <summary>The countdown text: hh:mm:ss below a day, dd:hh:mm from a day on.</summary>
    public string GetRemainingTime(double ms)
    {
        var left = TimeSpan.FromMilliseconds(Math.Max(0, ms));
        Timeformat = left.TotalDays >= 1
            ? string.Create(CultureInfo.InvariantCulture, $"{(int)left.TotalDays:D2}:{left.Hours:D2}:{left.Minutes:D2}")
            : string.Create(CultureInfo.InvariantCulture, $"{left.Hours:D2}:{left.Minutes:D2}:{left.Seconds:D2}");
        return Timeformat;
    }

    public void validateTime()
    {
        Log.Info("==> Validating time to make sure no speed hack!");
        RunCheck();
    }

    private void SetLabel(string text)
    {
        if (timeLabel != null) timeLabel.text = text;
    }
}
