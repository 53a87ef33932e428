using System.Globalization;
using Tillora.Engine;
using Tillora.Game.Earn.Balances;
using Tillora.Game.Earn.Login;
using Tillora.Game.Platform;

namespace Tillora.Game.Earn.Referral;

/// <summary>
/// Sharing the game: the invitation with the player's referral code and the store page. The desktop has
/// no share sheet: the shared text is shown in the in-game share panel (the code alone goes to the clipboard).
/// Sharing pays nothing. The invite milestones show the invite count against their thresholds: the count
/// the server gave with the last inventory, read again each time the panel opens.
/// </summary>
public sealed class ShareManager : Component
{
    public const string KeyTotalInvited = "TotalInvited";
    public const string ProductName = "Tillora";

    public SceneObject[] Locks = [];
    public int[] RewardSats = [];
    public Text? TotalInvitedTxt;

    /// <summary>The in-game share panel and its text.</summary>
    public SceneObject? sharePanel;
    public Text? shareText;

    /// <summary>The sheet's line over the text: what is on the clipboard.</summary>
    public Text? sheetNote;

    /// <summary>The share panel the sheet stands in for while it is up.</summary>
    public SceneObject? sharePanelBeneath;

    /// <summary>What the server pays the player for each friend who redeems the player's code.</summary>
    public const int SatsPerInvite = 50;

    /// <summary>"1 invite", "5 invites".</summary>
    public static string InvitesText(int count) => count.ToString(CultureInfo.InvariantCulture)
        + (count == 1 ? EarnUi.T(" invite", " lời mời") : EarnUi.T(" invites", " lời mời"));

    /// <summary>What a milestone's invites have paid: "+250 sats".</summary>
    public static string MilestoneRewardText(int count) => "+" + BalanceMirror.SatsText(count * SatsPerInvite);

    /// <summary>Where the player's own code comes from.</summary>
    public ReferralCodeDemo? referral;

    /// <summary>The text shared last.</summary>
    public string LastShared { get; private set; } = "";

    private ReferralCodeDemo? _listened;

    protected override void OnEnabled()
    {
        UpdateStatus();
        _listened = Referral;
        if (_listened == null) return;
        _listened.InventoryRead += UpdateStatus;
        if (BackendGameController.Instance?.Client.IsLoggedIn == true)
            _listened.GetInventory();
    }

    protected override void OnDisabled()
    {
        if (_listened != null) _listened.InventoryRead -= UpdateStatus;
        _listened = null;
    }

    private ReferralCodeDemo? Referral => referral ?? BackendGameController.Instance?.ReferralCode;

    private string Code => Referral?.MyReferralCode ?? "";

    /// <summary>Bound to the share button: the code to the clipboard, then the invitation to the share panel.</summary>
    public void ShareCode()
    {
        var code = Code;
        ShareTextAndURL(InviteText(code));
        // Only the code is left on the clipboard, to paste into a friend's game.
        if (GameServices.HasCurrent) GameServices.Current.Device.Clipboard = code;
        if (sheetNote != null)
            sheetNote.text = EarnUi.T("Your code is on the clipboard. The invitation to send:", "Mã của bạn đã được sao chép. Lời mời để gửi:");
    }

    /// <summary>The shared invitation for a code.</summary>
    public static string InviteText(string code) => EarnUi.T(
        "Install " + ProductName + " now and earn 50 sats! Use my referral code on sign up and claim reward.\nReferral code: " + code
        + "\nAvailable now on Android: " + ReferralCodeDemo.StorePage(ReferralCodeDemo.PackageId) + " \nComing Soon on iOS",
        "Cài " + ProductName + " ngay và nhận 50 sats! Dùng mã giới thiệu của tôi khi đăng ký để nhận thưởng.\nMã giới thiệu: " + code
        + "\nĐã có trên Android: " + ReferralCodeDemo.StorePage(ReferralCodeDemo.PackageId) + " \nSắp có trên iOS");

    public void ShareBtn()
    {
        ShareTextAndURL(EarnUi.T("Hello, This is ", "Xin chào, đây là ") + ProductName, ReferralCodeDemo.StorePage(ReferralCodeDemo.PackageId));
        if (sheetNote != null)
            sheetNote.text = EarnUi.T("Send this to your friends:", "Gửi lời này cho bạn bè:");
    }

    public void ShareTextAndURL(string? text) => Share(text ?? "");

    public void ShareTextAndURL(string text, string url) => Share(text + "\n\n" + url);

    private void Share(string text)
    {
        LastShared = text;
        if (shareText != null) shareText.text = text;
        sharePanelBeneath?.SetActive(false);
        sharePanel?.SetActive(true);
        Log.Info("Shared the invitation in the share panel.");
    }

    public void CloseSharePanel()
    {
        sharePanel?.SetActive(false);
        sharePanelBeneath?.SetActive(true);
    }

    /// <summary>Shows the invite count and opens the milestones it reached.</summary>
    public void UpdateStatus()
    {
        int count = Prefs.GetInt(KeyTotalInvited);
        if (TotalInvitedTxt != null) TotalInvitedTxt.text = count.ToString(CultureInfo.InvariantCulture);
        for (int i = 0; i < Locks.Length && i < RewardSats.Length; i++)
            if (count >= RewardSats[i]) Locks[i].SetActive(false);
    }
}
