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
    public static IRewardedAdverts? Current
    {
        get => PerHost.Get<Holder>()?.Value;
        set
        {
            if (value == null && PerHost.Get<Holder>() == null) return;
            PerHost.GetOrCreate<Holder>().Value = value;
        }
    }

    /// <summary>
    /// What the farm grants when the advert it asked for was watched to its end (the reward-video
    /// dialog's grant); the advert controller calls it.
    /// </summary>
    public static Action? FarmReward
    {
        get => PerHost.Get<Holder>()?.FarmReward;
        set
        {
            if (value == null && PerHost.Get<Holder>() == null) return;
            PerHost.GetOrCreate<Holder>().FarmReward = value;
        }
    }

    private sealed class Holder
    {
        public IRewardedAdverts? Value;
        public Action? FarmReward;
    }
}
