using Tillora.Engine;
using Tillora.Game.Platform;

namespace Tillora.Game.Earn.Ads;

/// <summary>
/// The game's side of the phone app's own advert and share methods. The desktop has no such activity:
/// each call logs what it would ask for and does nothing; the two queries answer what the desktop knows.
/// </summary>
public static class MyAdvertisement
{
    public static void ShareFace() => NotOnDesktop("shareFaceBook");

    public static void RateGoogle() => NotOnDesktop("rateInGooglePlay");

    public static void ShowFullWhenExit() => NotOnDesktop("showFullAdsWhenExit");

    public static void ShowFullNormal() => NotOnDesktop("showFullAdsNormal");

    public static void ShowQuangCao() => NotOnDesktop("showQuangCao");

    public static string GetNameEmail()
    {
        NotOnDesktop("getNameEmail");
        return "";
    }

    public static bool CheckConnection()
    {
        NotOnDesktop("IsConnection");
        return GameServices.HasCurrent && GameServices.Current.Device.IsReachable;
    }

    public static bool isAd()
    {
        NotOnDesktop("isAd");
        return false;
    }

    public static void HideBanner() => NotOnDesktop("Hidde");

    public static void ShowBanner() => NotOnDesktop("Show");

    /// <summary>Only the phone app shows its exit dialog.</summary>
    public static void ExitGame() => NotOnDesktop("showDialogGame");

    public static void ShowRewardedVideo() => NotOnDesktop("showRewardedVideo");

    private static void NotOnDesktop(string method) => Log.Info($"The app activity's \"{method}\" is not available on the desktop; nothing to do.");
}
