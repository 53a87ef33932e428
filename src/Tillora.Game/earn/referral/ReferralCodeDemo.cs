using System.Collections;
using System.Globalization;
using System.Text.Json.Nodes;
using Tillora.Contracts.Auth;
using Tillora.Contracts.Functions;
using Tillora.Engine;
using Tillora.Game.Earn.Client;
using Tillora.Game.Earn.Login;
using Tillora.Game.Platform;

namespace Tillora.Game.Earn.Referral;

/// <summary>
/// Referral codes: the player's own code is the public player id from the login answer; the redeem form
/// stays hidden until the inventory is known, and for good once it holds the redemption badge. A friend's
/// code is checked and paid by the server ("RedeemReferral"): the sats are held until the new account has
/// played on two different days, and the referral shows as pending until then.
/// </summary>
public sealed class ReferralCodeDemo : Component
{
    public const string InvitationStart = "Install Tillora now and earn 50 satoshi! Use my referral code on sign up and claim reward.\nReferral code: ";
    public const string StoreHostSetting = "Share:StoreHost";
    public const string PackageId = "com.quorvex.tillora";

    public Button? redeem;
    public SceneObject? redeemedReferralPanel;
    public Text? redeemedReferralText;
    public InputField? inputReferralCode;
    public Text? myReferralCode;
    public SceneObject? redeemGroup;
    public string referralCode = "";
    public string badgeName = "referralBadge";
    public List<ItemInstance> inventory = new();
    public bool wasReferralBageFound;
    public Text? errorMsg;

    /// <summary>Says what referral sats the server still holds for this player.</summary>
    public Text? pendingText;

    /// <summary>Where the player's own code is shown on the refer panel, if anywhere.</summary>
    public Text? ownCodeText;

    private RoutineHandle? _message;

    /// <summary>The player's own referral code ("" before the login).</summary>
    public string MyReferralCode => referralCode;

    /// <summary>The referrals the server holds, from the last inventory.</summary>
    public IReadOnlyList<PendingReferral> Pending { get; private set; } = [];

    /// <summary>True once the inventory was read.</summary>
    public bool InventoryKnown { get; private set; }

    /// <summary>Raised after each inventory answer (the invite count is stored by then).</summary>
    public event Action? InventoryRead;

    protected override void OnCreate() => LockUI();

    private void LockUI()
    {
        redeemGroup?.SetActive(false);
        if (redeem != null) redeem.Interactable = false;
    }

    /// <summary>The login's hand-over.</summary>
    public void OnLogin(LoginResponse result) => OnLoginCallback(result);

    public void OnLoginCallback(LoginResponse result)
    {
        Log.Info($"Login Successful. Welcome Player:{result.PlayerId}!");
        referralCode = result.PlayerId;
        if (myReferralCode != null) myReferralCode.text = referralCode;
        if (ownCodeText != null) ownCodeText.text = EarnUi.T("Your code:", "Mã của bạn:") + "\n" + referralCode;
        Log.Info($"Your friend referral code is: {referralCode}");
        // After the login's own calls, in the next frame.
        MainThread.Post(GetInventory);
    }

    /// <summary>Reads the player's inventory and shows or hides the redeem form by the badge.</summary>
    public void GetInventory()
    {
        var backend = BackendGameController.Instance;
        if (backend == null) return;
        Log.Info("Getting the player inventory...");
        backend.Client.GetUserInventory(OnInventory, LogError);
    }

    private void OnInventory(InventoryResponse result)
    {
        inventory = result.Inventory;
        Pending = result.PendingReferrals;
        InventoryKnown = true;
        Log.Info($"Inventory retrieved. You have {inventory.Count} items.");
        Log.Info($"You have {(result.VirtualCurrency.TryGetValue("PT", out var pt) ? pt : 0)} Points.");
        // The server counts the players who redeemed this player's code; the invite milestones read it here.
        Prefs.SetInt(Referral.ShareManager.KeyTotalInvited, result.InvitedPlayers);
        ShowPending();
        UnlockUI();
        InventoryRead?.Invoke();
    }

    private void UnlockUI()
    {
        if (FindBadge())
        {
            wasReferralBageFound = true;
            redeemGroup?.SetActive(false);
        }
        else
        {
            redeemGroup?.SetActive(!wasReferralBageFound);
        }
        if (redeem != null) redeem.Interactable = true;
    }

    private bool FindBadge()
    {
        foreach (var item in inventory)
            if (item.ItemId == badgeName) return true;
        return false;
    }

    private void ShowPending()
    {
        if (pendingText == null) return;
        long held = 0;
        foreach (var p in Pending) held += p.Sats;
        pendingText.text = Pending.Count == 0 ? ""
            : $"Pending: {held.ToString(CultureInfo.InvariantCulture)} sats from {Pending.Count.ToString(CultureInfo.InvariantCulture)} referral(s), paid once the new player has played on 2 different days.";
    }

    /// <summary>Bound to the redeem button.</summary>
    public void OnRedeemClicked() => RedeemReferralCode();

    private void RedeemReferralCode()
    {
        var backend = BackendGameController.Instance;
        if (backend == null) return;
        Log.Info("REDEEMING...");
        var code = inputReferralCode?.text ?? "";
        backend.Client.ExecuteFunction(FunctionNames.RedeemReferral, new JsonObject { ["referralCode"] = code }, true, OnRedeemAnswer, LogError);
    }

    private void OnRedeemAnswer(ExecuteFunctionResponse result)
    {
        BackendClient.TryReadResult<Response>(result, out var answer);
        ShowError(answer.ErrorDetails);
        Log.Info(answer.Success ? "The referral code was redeemed." : "The referral code was not redeemed.");
        if (!answer.Success)
        {
            ShowError(ServiceTexts.Say(answer));
            return;
        }
        Log.Info("SUCCESS!...\nYou Just Recieved:");
        foreach (var item in answer.MyArray)
            if (!inventory.Exists(i => i.ItemInstanceId == item.ItemInstanceId)) inventory.Add(item);
        wasReferralBageFound = FindBadge() || wasReferralBageFound;
        redeemGroup?.SetActive(false);
        var backend = BackendGameController.Instance;
        backend?.GetPoint();
        backend?.parts.ReferralPanel?.SetActive(false);
        if (redeemedReferralText != null) redeemedReferralText.text = answer.Data;
        redeemedReferralPanel?.SetActive(true);
        foreach (var line in result.Logs)
            Log.Info(line.Message);
        GetInventory();
    }

    private static void LogError(BackendError error) =>
        Log.Error($"{error.HttpStatus}\nERROR:{error.Code} -- {error.Message}");

    /// <summary>Shows a message for 3 s; a later message replaces it and keeps its own 3 s.</summary>
    public void ShowError(string value)
    {
        if (errorMsg == null) return;
        StopRoutine(_message);
        _message = StartRoutine(Message(value));
    }

    private IEnumerator Message(string value)
    {
        errorMsg!.text = value;
        yield return Wait.Seconds(3);
        errorMsg.text = "";
        _message = null;
    }

    /// <summary>Bound to the copy button: the whole invitation goes to the clipboard.</summary>
    public void CopyToClipBoard()
    {
        if (!GameServices.HasCurrent) return;
        GameServices.Current.Device.Clipboard = Invitation(referralCode);
        ShowError(EarnUi.T("Invitation copied.", "Đã sao chép lời mời."));
    }

    /// <summary>The clipboard invitation with a code.</summary>
    public static string Invitation(string code) => EarnUi.T(
        InvitationStart + code + "\nAvailable now on Android: " + StorePage(PackageId) + "\nComing Soon on iOS",
        "Cài Tillora ngay và nhận 50 satoshi! Dùng mã giới thiệu của tôi khi đăng ký để nhận thưởng.\nMã giới thiệu: " + code
        + "\nĐã có trên Android: " + StorePage(PackageId) + "\nSắp có trên iOS");

    /// <summary>The app store's web page of a package (its host is a setting).</summary>
    public static string StorePage(string packageId)
    {
        var host = EarnSettings.Get(StoreHostSetting, "https://play.google.com");
        return host.TrimEnd('/') + "/store/apps/details?id=" + packageId;
    }
}
