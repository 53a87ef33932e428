using Microsoft.Extensions.Configuration;
using Tillora.Desktop.Cli;
using Tillora.Engine;
using Tillora.Game.Platform;
using Tillora.Server.Hosting;

namespace Tillora.Desktop.Hosting;

/// <summary>
/// The back end the game talks to: started in-process on loopback (embedded, the default), a remote
/// address, or none (offline). The embedded server starts in the background while the window opens.
/// </summary>
public sealed class BackendLauncher : IDisposable
{
    /// <summary>The game setting that carries the back end's base address (empty when offline).</summary>
    public const string UrlSetting = "Backend:Url";

    /// <summary>The game setting that names the mode: embedded, offline or remote.</summary>
    public const string ModeSetting = "Backend:Mode";

    private readonly Task<EmbeddedServer?>? _starting;
    private readonly BackendMode _mode;
    private readonly Uri? _remote;
    private EmbeddedServer? _server;
    private string? _failure;

    private BackendLauncher(BackendMode mode, Uri? remote, Task<EmbeddedServer?>? starting)
    {
        _mode = mode;
        _remote = remote;
        _starting = starting;
    }

    public static BackendLauncher Start(DesktopOptions options, DesktopSettings settings, string dataDir, ILogSink log)
    {
        if (options.Backend != BackendMode.Embedded)
            return new BackendLauncher(options.Backend, options.BackendUrl, null);
        var serverOptions = new EmbeddedServerOptions
        {
            DataDir = dataDir,
            LogSink = e => log.Write(e.Level >= Microsoft.Extensions.Logging.LogLevel.Error ? LogLevel.Error
                : e.Level >= Microsoft.Extensions.Logging.LogLevel.Warning ? LogLevel.Warning : LogLevel.Info,
                Redact.Text($"[server] {e.Category}: {e.Message}")),
        };
        // The embedded server reads the same configuration as the game: its "Server" section, keys relative to it.
        foreach (var (key, value) in settings.Server.AsEnumerable(makePathsRelative: true))
        {
            if (value != null)
                serverOptions.Settings[key] = value;
        }
        var task = Task.Run<EmbeddedServer?>(async () => await EmbeddedServer.StartAsync(serverOptions));
        return new BackendLauncher(BackendMode.Embedded, null, task);
    }

    /// <summary>The base address, waiting for the embedded server when it is still starting; null offline or when it failed.</summary>
    public Uri? Address
    {
        get
        {
            if (_mode == BackendMode.Remote)
                return _remote;
            if (_mode == BackendMode.Offline || _starting == null)
                return null;
            if (_server == null && _failure == null)
            {
                try
                {
                    _server = _starting.GetAwaiter().GetResult();
                }
                catch (Exception e)
                {
                    _failure = $"{e.GetType().Name}: {e.Message}";
                }
            }
            return _server?.BaseAddress;
        }
    }

    /// <summary>One log line about the back end (its address, never a secret).</summary>
    public string Describe()
    {
        var address = Address;
        return _mode switch
        {
            BackendMode.Offline => "Back end: offline.",
            BackendMode.Remote => $"Back end: remote at {address!.Scheme}://{address.Authority}{address.AbsolutePath}.",
            _ when address != null => $"Back end: embedded at {address}.",
            _ => $"Back end: the embedded server did not start ({_failure}); playing offline.",
        };
    }

    /// <summary>Hands the address and mode to the game's settings.</summary>
    public void Describe(GameSettings settings)
    {
        var address = Address;
        settings.Set(ModeSetting, address == null ? "offline" : _mode.ToString().ToLowerInvariant());
        settings.Set(UrlSetting, address?.ToString() ?? "");
    }

    public void Dispose()
    {
        var s = _server;
        if (s == null && _starting is { IsCompletedSuccessfully: true })
            s = _starting.Result;
        if (s == null)
            return;
        try
        {
            s.DisposeAsync().AsTask().Wait(TimeSpan.FromSeconds(10));
        }
        catch (AggregateException)
        {
            // Stopping failed: the process is ending anyway.
        }
    }
}
