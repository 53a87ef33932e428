namespace Tillora.Game.Core;

/// <summary>What a farm feature may ask of the game's advert controller.</summary>
public interface IRewardedAdverts
{
    /// <summary>
    /// Shows a rewarded advert when one can be shown; false when none is (no network, adverts off, none
    /// ready). <paramref name="onReward"/> runs only if the advert is then watched to its end.
    /// </summary>
    bool ShowRewardedAd(Action? onReward = null);
}

/// <summary>The running game's advert controller, as farm features see it.</summary>
public static class RewardedAdverts
{
    /// <summary>The host's advert controller; null before one is set, or outside a host.</summary>
    public static IRewardedAdverts? Current
    {
        get => PerHost.Get<IRewardedAdverts>();
        set => PerHost.Set(value);
    }

    /// <summary>
    /// What the farm grants when the advert it asked for was watched to its end (the reward-video
    /// dialog's grant); the advert controller calls it.
    /// </summary>
    public static Action? FarmReward
    {
        get => PerHost.Get<FarmRewardSlot>()?.Grant;
        set => PerHost.Set(value == null ? null : new FarmRewardSlot(value));
    }

    private sealed record FarmRewardSlot(Action Grant);
}
