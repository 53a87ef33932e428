using Tillora.Engine;

namespace Tillora.Game.Earn.Ads;

/// <summary>
/// The timed loading bar: fills from 0 to <see cref="targetFillValue"/> over <see cref="fillingTime"/>
/// seconds of game time, then asks the advert controller for the app-open advert and runs
/// <see cref="AfterLoading"/> once.
/// </summary>
public sealed class ImageFillController : Component
{
    public Slider? fillSlider;
    public float targetFillValue = 1;
    public float fillingTime = 2;
    public float initialFillValue;
    public float fillStartTime;
    public bool isFilling;

    /// <summary>What runs when the bar is full.</summary>
    public List<Action> AfterLoading { get; } = new();

    protected override void OnEnabled()
    {
        if (fillSlider != null) fillSlider.Value = 0;
        initialFillValue = 0;
        fillStartTime = (float)Time.Now;
        isFilling = true;
    }

    protected override void OnFrame()
    {
        if (!isFilling || fillSlider == null) return;
        float elapsed = (float)Time.Now - fillStartTime;
        float t = fillingTime <= 0 ? 1 : Math.Clamp(elapsed / fillingTime, 0, 1);
        fillSlider.Value = initialFillValue + (targetFillValue - initialFillValue) * t;
        if (elapsed < fillingTime) return;
        fillSlider.Value = targetFillValue;
        HomeScreen.instance?.ShowOpenAd();
        foreach (var action in AfterLoading)
            action();
        Log.Info("SHOW OPEN");
        isFilling = false;
    }

    /// <summary>Hides the loading bar's own object.</summary>
    public void ShowBanner() => Object.SetActive(false);
}
