using Tillora.Engine;

namespace Tillora.Game.Features.Tutorial;

/// <summary>A slideshow of images on a panel: one image visible at a time, the next on each press; closing it shows the hands again.</summary>
public sealed class ImageSwitcher : Component
{
    public SceneObject? panel;
    public SceneObject[] images = [];
    public int currentIndex;
    public SceneObject? hand;
    public SceneObject? hand2;

    protected override void OnStart()
    {
        panel?.SetActive(true);
        hand?.SetActive(false);
        hand2?.SetActive(false);
        if (images.Length == 0)
            return;
        currentIndex = Math.Clamp(currentIndex, 0, images.Length - 1);
        // Only the current image shows; a configured start index other than 0 keeps its own image.
        for (var i = 0; i < images.Length; i++)
            images[i].SetActive(i == currentIndex);
    }

    /// <summary>Hides the current image and shows the next one, back to the first after the last.</summary>
    public void ActivateNextImage()
    {
        if (images.Length == 0)
            return;
        images[currentIndex].SetActive(false);
        currentIndex = (currentIndex + 1) % images.Length;
        images[currentIndex].SetActive(true);
    }

    /// <summary>Hides the panel and shows the hands.</summary>
    public void Close()
    {
        panel?.SetActive(false);
        hand?.SetActive(true);
        hand2?.SetActive(true);
    }
}
