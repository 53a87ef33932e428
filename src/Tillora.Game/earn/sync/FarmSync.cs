using System.Text.Json;
using Tillora.Contracts.Errors;
using Tillora.Contracts.Farm;
using Tillora.Engine;
using Tillora.Farm;
using Tillora.Game.Core;
using Tillora.Game.Earn.Client;
using Tillora.Game.Earn.Login;
using Tillora.Game.Farm;
using Tillora.Game.Platform;

namespace Tillora.Game.Earn.Sync;

/// <summary>
/// Sends the farm's journal to the back end while logged in: the entries it has not acknowledged, in
/// batches, at most every <see cref="IntervalSeconds"/> of real time, before every call that needs the
/// score and at quit. The server acknowledges by sequence number, so a batch sent twice is harmless. Its
/// answer trims the journal, brings the next box draws, and, when the server refused an entry or another
/// install played the account, the server's farm, which the game then takes. Offline nothing is sent and
/// the farm plays on; the journal waits in the save.
/// </summary>
public sealed class FarmSync : IFarmTransfer
{
    /// <summary>Least real seconds between two batches sent on the sync's own schedule.</summary>
    public const float IntervalSeconds = 30f;

    /// <summary>Most entries in one batch; a longer journal goes in several, one after the other.</summary>
    public const int MaxBatch = 2000;

    /// <summary>How long a quitting game waits for its last batch to reach the server.</summary>
    public static readonly TimeSpan QuitWait = TimeSpan.FromSeconds(2);

    public const string RefusedEng = "Your farm was brought back in line with the server's copy.";
    public const string RefusedVni = "Nông trại của bạn đã được đưa về theo bản lưu trên máy chủ.";
    public const string MovedEng = "Your farm has moved to this device.";
    public const string MovedVni = "Nông trại của bạn đã được chuyển sang thiết bị này.";
    public const string BadCodeEng = "That is not a transfer code: it is the letters and digits shown on the other device.";
    public const string BadCodeVni = "Đây không phải là mã chuyển: mã gồm các chữ và số hiện trên thiết bị kia.";
    public const string NotLoggedInEng = "The server cannot be reached right now. Try again in a moment.";
    public const string NotLoggedInVni = "Hiện không kết nối được máy chủ. Hãy thử lại sau ít phút.";

    /// <summary>The sync of the game running on this thread's host.</summary>
    public static FarmSync instance => PerHost.Get<FarmSync>() ?? Install();

    private static FarmSync Install()
    {
        var sync = new FarmSync();
        PerHost.Set(sync);
        PerHost.Set<IFarmTransfer>(sync);
        return sync;
    }

    private double _lastSent = double.NegativeInfinity;
    private bool _inFlight;
    private readonly List<Action> _afterSync = new();
    private readonly List<FarmJournalEntryDto> _batch = new();

    /// <summary>Batches sent so far in this game (diagnostics, tests).</summary>
    public int BatchesSent { get; private set; }

    /// <summary>The last answer of the server (diagnostics, tests).</summary>
    public FarmSyncResponse? LastAnswer { get; private set; }

    /// <summary>True while a batch is on its way.</summary>
    public bool InFlight => _inFlight;

    private static BackendGameController? Controller => BackendGameController.Instance;

    private static bool Online(out BackendGameController controller)
    {
        controller = Controller!;
        return controller != null && controller.IsLoggedIn && !controller.Client.IsOffline;
    }

    /// <summary>The sync's own schedule, run every frame: allocates nothing unless a batch is due.</summary>
    public void Tick()
    {
        if (_inFlight || Time.RealNow - _lastSent < IntervalSeconds)
            return;
        if (!FarmSession.HasCurrent || !Online(out var controller) || !FarmSession.Current.HasUnsentFor(controller.Client.PlayerId))
            return;
        Send(controller);
    }

    /// <summary>
    /// Runs <paramref name="call"/> once the server holds the farm's journal: at once when nothing waits to be
    /// sent (or the game is offline), otherwise when the batch sent now is answered, whatever the answer.
    /// </summary>
    public void AfterSync(Action call)
    {
        if (!Online(out var controller) || !FarmSession.HasCurrent || !FarmSession.Current.HasUnsentFor(controller.Client.PlayerId) && !_inFlight)
        {
            call();
            return;
        }

        _afterSync.Add(call);
        if (!_inFlight)
            Send(controller);
    }

    /// <summary>The quitting game's last batch: sent at once and waited for briefly, as no frame follows.</summary>
    public void SyncAtQuit()
    {
        if (_inFlight || !FarmSession.HasCurrent || !Online(out var controller) || !FarmSession.Current.HasUnsentFor(controller.Client.PlayerId))
            return;
        Send(controller)?.WaitForAnswer(QuitWait);
    }

    private WebOperation? Send(BackendGameController controller)
    {
        var session = FarmSession.Current;
        _lastSent = Time.RealNow;
        _inFlight = true;
        BatchesSent++;
        // The first sync of an account sends the farm as it is now as the server's start, and no entry:
        // what was played before the account knew the farm counts for nothing.
        var start = session.TakeStartState(controller.Client.PlayerId);
        // The save holds the very farm the server starts from. The farm's time runs on between its saves, and
        // the next start counts the time away from the saved time: one before the server's start would claim
        // more time away than the server's farm has had, and the server would refuse it.
        if (start != null)
            session.Save();
        _batch.Clear();
        var unsent = session.Unsent;
        for (var i = 0; start == null && i < unsent.Count && _batch.Count < MaxBatch; i++)
            _batch.Add(ToDto(unsent[i]));
        // A part of a longer journal is sent as of its own last entry, so each part spans only its own time.
        var sentAt = _batch.Count >= MaxBatch && unsent.Count > MaxBatch ? _batch[^1].AtMs : session.NowMs;
        var request = new FarmSyncRequest(_batch.Count > 0 ? _batch[0].Seq : session.NextSeq, _batch, start, sentAt);
        var body = JsonSerializer.Serialize(request, BackendClient.JsonOptions);
        var playerId = controller.Client.PlayerId;
        return controller.Client.SyncFarm(body, answer => OnAnswer(answer, playerId, start != null), OnError);
    }

    private static FarmJournalEntryDto ToDto(in JournalEntry e) => new(e.Seq, e.AtMs, (int)e.Action.Kind, e.Action.Field,
        e.Action.Plant, e.Action.Shop, e.Action.Item, e.Action.Count);

    private void OnAnswer(FarmSyncResponse answer, string playerId, bool sentStart)
    {
        _inFlight = false;
        LastAnswer = answer;
        var session = FarmSession.Current;
        var waiting = session.Journal.Count;
        session.KeepDraws(answer.Draws.ConvertAll(d => new BoxDraw(d.Number, d.Card, d.Piece)));
        if (answer.Farm != null)
        {
            Log.Warning(answer.Accepted
                ? $"Farm sync: the server's farm differs from this install's (it holds entries to {answer.AckSeq}); taking it"
                : $"Farm sync: the server refused entry {answer.RefusedSeq} ({answer.Refusal}); taking its farm");
            session.TakeFarm(answer.Farm, answer.AckSeq, playerId, DeviceLanguage.Pick(RefusedEng, RefusedVni));
        }
        else if (!answer.HasFarm)
        {
            // The server holds no farm for the account: the next batch starts it with this install's farm,
            // at once, unless that was what this batch did: then it is tried again at the sync's interval.
            session.ForgetAccount();
            if (sentStart)
                Log.Warning("Farm sync: the server kept no farm from this install's start; trying again later");
            else
                _lastSent = double.NegativeInfinity;
        }
        else
        {
            session.Acknowledge(answer.AckSeq);
            // A journal longer than one batch goes on at once.
            if (session.HasUnsent && _batch.Count >= MaxBatch)
                _lastSent = double.NegativeInfinity;
        }

        // A batch that moved nothing on ends the wait of the calls after it, rather than sending again.
        RunAfterSync(failed: answer.Farm == null && answer.HasFarm && !sentStart && session.Journal.Count >= waiting);
    }

    private void OnError(BackendError error)
    {
        _inFlight = false;
        Log.Warning("Farm sync: the journal could not be sent: " + error.ErrorReport);
        RunAfterSync(failed: true);
    }

    private void RunAfterSync(bool failed = false)
    {
        if (_afterSync.Count == 0)
            return;
        // The calls wait for a batch that holds every entry made before them: one sent earlier may not.
        if (!failed && Online(out var controller) && FarmSession.Current.HasUnsentFor(controller.Client.PlayerId))
        {
            Send(controller);
            return;
        }

        var calls = _afterSync.ToArray();
        _afterSync.Clear();
        foreach (var call in calls)
            call();
    }

    // ---- moving the farm ----

    /// <inheritdoc />
    public void RequestCode(Action<string, DateTimeOffset> onCode, Action<string> onError)
    {
        if (!Online(out var controller))
        {
            onError(DeviceLanguage.Pick(NotLoggedInEng, NotLoggedInVni));
            return;
        }

        // The code moves the farm the server holds: it gets this install's journal first.
        AfterSync(() => controller.Client.CreateTransferCode(
            answer => onCode(TransferCode.Grouped(answer.Code), answer.ExpiresAt),
            error => onError(error.IsUnreachable ? DeviceLanguage.Pick(NotLoggedInEng, NotLoggedInVni) : error.Message)));
    }

    /// <inheritdoc />
    public void UseCode(string code, Action onDone, Action<string> onError)
    {
        if (!TransferCode.TryNormalize(code, out var normal))
        {
            onError(DeviceLanguage.Pick(BadCodeEng, BadCodeVni));
            return;
        }

        var controller = Controller;
        if (controller == null || controller.Client.IsOffline)
        {
            onError(DeviceLanguage.Pick(NotLoggedInEng, NotLoggedInVni));
            return;
        }

        controller.Session.AdoptWithTransferCode(normal, () =>
            controller.Client.GetFarm(answer =>
            {
                LastAnswer = answer;
                var session = FarmSession.Current;
                session.KeepDraws(answer.Draws.ConvertAll(d => new BoxDraw(d.Number, d.Card, d.Piece)));
                if (answer.Farm != null)
                    session.TakeFarm(answer.Farm, answer.AckSeq, controller.Client.PlayerId, DeviceLanguage.Pick(MovedEng, MovedVni));
                else
                    session.ForgetAccount();
                onDone();
            }, error =>
            {
                Log.Warning("Farm sync: the adopted account's farm could not be read: " + error.ErrorReport);
                onDone();
            }),
            error => onError(error.IsUnreachable ? DeviceLanguage.Pick(NotLoggedInEng, NotLoggedInVni)
                : error.Code == ApiErrorCodes.TransferCodeInvalid ? DeviceLanguage.Pick(CodeRefusedEng, CodeRefusedVni)
                : error.Message));
    }

    public const string CodeRefusedEng = "This code is not valid: it may be mistyped, used already or older than 24 hours.";
    public const string CodeRefusedVni = "Mã này không hợp lệ: có thể gõ sai, đã được dùng hoặc đã quá 24 giờ.";
}
