using Tillora.Server;
using Tillora.Server.Admin;
using Tillora.Server.Hosting;

if (args.Length > 0 && args[0] == "admin")
    return await AdminCommand.RunAsync(args[1..], Console.Out);

try
{
    var app = await ServerApp.BuildAsync(new ServerAppOptions { Args = args });
    await app.RunAsync();
    return 0;
}
catch (Tillora.Server.Settings.SettingsRefusedException e)
{
    await Console.Error.WriteLineAsync("tillora-server: not started: " + e.Message);
    return ServerExitCodes.BadSettings;
}
catch (StorageUnavailableException e)
{
    // The database stays as it is; the operator decides what happens to it.
    await Console.Error.WriteLineAsync("tillora-server: not started: " + e.Message);
    return ServerExitCodes.StorageUnavailable;
}

/// <summary>Exit codes of the server process.</summary>
internal static class ServerExitCodes
{
    /// <summary>The database cannot be opened, read and written.</summary>
    public const int StorageUnavailable = 3;

    /// <summary>The settings are not fit for a hosted server (a simulator or a mint switch on, a secret empty).</summary>
    public const int BadSettings = 2;
}

public partial class Program;
