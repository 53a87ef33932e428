using Tillora.Engine;
using Tillora.Game.Earn.Client;
using Tillora.Game.Earn.Login;
using Tillora.Game.Platform;

namespace Tillora.Game.Earn.Referral;

/// <summary>
/// Follow-and-win: a button opens a link in the browser; when the app's focus changes after that, the
/// server is asked for the link's follow reward ("UpdateBalance" of type "Follow" with the link id),
/// which it pays once per player and link. The link's flag (stored under its address) is set only
/// once the server credited the follow or says it was credited before.
/// </summary>
public sealed class OpenUrl : Component
{
    public string url = "";

    /// <summary>The server's id of the link.</summary>
    public string linkId = "";

    public bool isRewarding = true;
    public SceneObject? checkImage;
    public bool isVisiting;
    public BackendGameController? backendGameController;

    /// <summary>Where the outcome is said.</summary>
    public Text? statusText;

    private bool _asking;

    protected override void OnStart()
    {
        backendGameController ??= BackendGameController.Instance;
        checkImage?.SetActive(Prefs.GetInt(url) != 0);
    }

    /// <summary>Bound to the link button.</summary>
    public void VisitUrl()
    {
        if (isRewarding) isVisiting = true;
        if (GameServices.HasCurrent && url.Length > 0) GameServices.Current.Device.OpenUrl(url);
    }

    protected override void OnFocusChanged(bool focused)
    {
        if (!isVisiting || _asking) return;
        if (Prefs.GetInt(url) != 0)
        {
            checkImage?.SetActive(true);
            Log.Info("Share Reward: Already Granted");
            return;
        }
        var backend = backendGameController ?? BackendGameController.Instance;
        if (backend == null) return;
        _asking = true;
        backend.UpdateBalance("BTC", 10, "Follow", "linkId", linkId, answer =>
        {
            _asking = false;
            if (answer == null) return;
            if (answer.Success || answer.Code == "AlreadyFollowed")
            {
                Prefs.SetInt(url, 1);
                checkImage?.SetActive(true);
                Log.Info("Share Reward: Granted");
                if (statusText != null) statusText.text = answer.Success
                    ? EarnUi.T("Thanks for following! Your sats are on their way.", "Cảm ơn bạn đã theo dõi! Sats đang được gửi đến bạn.")
                    : EarnUi.T("Already rewarded.", "Đã nhận thưởng rồi.");
            }
            else
            {
                // A refusal (a link the server does not pay) does not change by asking again.
                isVisiting = false;
                if (statusText != null) statusText.text = ServiceTexts.Say(answer);
            }
        });
    }
}
