using System.Numerics;

namespace Tillora.Game.Core;

/// <summary>What every room asks of the floating notifications.</summary>
public interface INotifications
{
    /// <summary>Shows <paramref name="VNI"/> on Vietnamese devices, <paramref name="ENG"/> on all others, at the world point <paramref name="pos"/>.</summary>
    void ShowNotification(string VNI, string ENG, Vector3 pos);
}

/// <summary>
/// The floating notifications for every room, Vietnamese text first: the notification layer of the farm
/// scene provides them. Without a provider in the host nothing shows.
/// </summary>
public static class Notifications
{
    /// <summary>The tutorial's reminder, shown when the player leaves the tutorial's path.</summary>
    public const string FollowTutorialVni = "Hãy làm theo hướng dẫn!";

    /// <inheritdoc cref="FollowTutorialVni"/>
    public const string FollowTutorialEng = "Please follow the tutorial!";

    /// <summary>The text of the device's language at the world point <paramref name="world"/>.</summary>
    public static void Show(string vni, string eng, Vector3 world) =>
        PerHost.Get<INotifications>()?.ShowNotification(vni, eng, world);

    /// <summary>The text of the device's language at the world origin.</summary>
    public static void Show(string vni, string eng) => Show(vni, eng, Vector3.Zero);

    /// <summary>The tutorial's reminder at the world origin.</summary>
    public static void FollowTutorial() => Show(FollowTutorialVni, FollowTutorialEng);
}
