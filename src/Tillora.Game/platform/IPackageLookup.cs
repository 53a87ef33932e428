namespace Tillora.Game.Platform;

/// <summary>Whether another app is installed on the device (the companion wallet app, for one).</summary>
public interface IPackageLookup
{
    /// <summary>True when the app with this package name is installed.</summary>
    bool IsAppInstalled(string packageName);
}

/// <summary>A device where no companion app can be installed (the desktop): every lookup answers false.</summary>
public sealed class NoPackages : IPackageLookup
{
    public static readonly NoPackages Instance = new();

    public bool IsAppInstalled(string packageName) => false;
}
