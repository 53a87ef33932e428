using Tillora.Engine;

namespace Tillora.Game.Platform;

/// <summary>What the game needs of the device it runs on. The desktop implements it; tests use fakes.</summary>
public interface IDeviceServices
{
    /// <summary>The system's UI language by its English name, for example "Vietnamese" or "English".</summary>
    string SystemLanguage { get; }

    /// <summary>A stable identifier of this installation.</summary>
    string DeviceUniqueId { get; }

    /// <summary>The local wall clock; game logic reads time only through it.</summary>
    TimeProvider Clock { get; }

    /// <summary>Whether the network is reachable.</summary>
    bool IsReachable { get; }

    /// <summary>Opens an address in the system browser.</summary>
    void OpenUrl(string url);

    string Clipboard { get; set; }

    /// <summary>Asks the application to quit.</summary>
    void Quit();
}
