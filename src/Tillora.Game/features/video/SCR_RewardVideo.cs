using Tillora.Engine;
using Tillora.Farm;
using Tillora.Game.Core;
using Tillora.Game.Farm;
using Tillora.Game.Platform;

namespace Tillora.Game.Features.Video;

/// <summary>
/// The reward-video dialog opened by the header's video button: the player picks one of four rewards
/// (500 coins, 10 diamonds, 10 seeds, one card box), watches a rewarded advert, and the advert controller
/// pays the choice through <see cref="ReceivedReward"/> once the advert was watched to its end. The
/// pending grant is noted ("RewardCallback" = 1) only when an advert is really shown. It refuses to
/// open while the tutorial runs.
/// </summary>
public sealed class SCR_RewardVideo : Component
{
    public const string KeyRewardCallback = "RewardCallback";
    public const string TryAgainVni = "Mời bạn thử lại lần khác, chúc bạn may mắn!";
    public const string TryAgainEng = "Please try again later, good luck!";

    /// <summary>The dialog, set when first activated.</summary>
    public static SCR_RewardVideo? ins => PerHost.Get<SCR_RewardVideo>();

    /// <summary>The rewards: what each choice grants and says (Vietnamese, English).</summary>
    public static readonly (string Vni, string Eng)[] Messages =
    [
        ("Chúc mừng! Bạn đã nhận 500 vàng!", "Congratulations! You received 500 Coin"),
        ("Chúc mừng! Bạn đã nhận 10 kim cương!", "Congratulations! You received 10 Diamond"),
        ("Chúc mừng! Bạn đã nhận 10 hạt giống!", "Congratulations! You received 10 Seed"),
        ("Chúc mừng! Bạn đã nhận 1 rương!", "Congratulations! You received 1 Box"),
    ];

    /// <summary>What the dialog says before a reward.</summary>
    public static string OfferText => DeviceLanguage.Pick("Watch a video to earn a reward!", "Xem video để nhận thưởng!");

    /// <summary>The dialog's message: the offer, then the reward granted.</summary>
    public Text? txt;

    private VideoParts? _parts;

    /// <summary>The dialog and its reward panel, as the builder made them.</summary>
    public VideoParts Parts => _parts ?? throw new InvalidOperationException("The reward video was not given its parts: VideoBuilder builds it.");

    /// <summary>The reward chosen last.</summary>
    public int idReward;

    protected override void OnCreate()
    {
        if (PerHost.Claim(this))
            RewardedAdverts.FarmReward = ReceivedReward;
    }

    /// <summary>Takes its pieces from the builder.</summary>
    public void Use(VideoParts parts) => _parts = parts;

    protected override void OnDestroyed()
    {
        if (ins != this) return;
        PerHost.Release(this);
        RewardedAdverts.FarmReward = null;
    }

    /// <summary>Shows the dialog, or the tutorial reminder while the tutorial runs.</summary>
    public void Open()
    {
        if (ManagerGame.TutorialRunning)
        {
            Notifications.FollowTutorial();
            return;
        }

        Sounds.Click();
        Parts.imgReward.SetActive(false);
        if (txt != null) txt.text = OfferText;
        Parts.dialog.SetActive(true);
    }

    public void Close()
    {
        Sounds.Click();
        Parts.dialog.SetActive(false);
    }

    /// <summary>Bound to the four reward buttons (0 coins, 1 diamonds, 2 seeds, 3 a box): asks for a rewarded advert.</summary>
    public void BtnWatch(int id)
    {
        Sounds.Click();
        var adverts = RewardedAdverts.Current;
        if (adverts != null && adverts.ShowRewardedAd())
        {
            idReward = id;
            Prefs.SetInt(KeyRewardCallback, 1);
            return;
        }
        Notifications.Show(TryAgainVni, TryAgainEng);
    }

    /// <summary>Called by the advert controller when the advert asked for was watched to its end: grants the choice.</summary>
    public void ReceivedReward()
    {
        Parts.imgReward.SetActive(true);
        if (idReward < 0 || idReward >= Messages.Length) return;
        if (txt != null)
            txt.text = DeviceLanguage.Pick(Messages[idReward].Eng, Messages[idReward].Vni);
        // The farm grants the reward: 500 coins, 10 diamonds, 10 seeds or one box.
        var game = ManagerGame.ins;
        if (game != null && game.Session.Apply(new FarmAction(FarmActionKind.VideoReward, Item: idReward)).Accepted)
            game.FarmChanged();
    }

    /// <summary>Bound to the reward panel's button: closes the panel.</summary>
    public void CloseReward() => Parts.imgReward.SetActive(false);
}
