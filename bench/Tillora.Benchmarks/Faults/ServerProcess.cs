using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Tillora.Benchmarks.Faults;

/// <summary>The standalone back end in a process of its own on 127.0.0.1, so it can be killed.</summary>
internal sealed class ServerProcess : IDisposable
{
    private readonly Process _process;
    private readonly Task<string> _errors;

    private ServerProcess(Process process, Uri address)
    {
        _process = process;
        Address = address;
        _errors = process.StandardError.ReadToEndAsync();
        _ = process.StandardOutput.ReadToEndAsync();
    }

    public Uri Address { get; }

    public bool HasExited => _process.HasExited;

    /// <summary>Starts the server on a free loopback port with its database in <paramref name="dataDir"/>.</summary>
    public static ServerProcess Start(string dataDir, params string[] settings) => Start(dataDir, null, null, settings);

    /// <summary>
    /// Starts the server of <paramref name="serverDir"/> (default: the one built beside this program),
    /// on the one logical core <paramref name="core"/> when given.
    /// </summary>
    public static ServerProcess Start(string dataDir, string? serverDir, int? core, params string[] settings)
    {
        var port = FreePort();
        var info = new ProcessStartInfo(core is null ? "dotnet" : "taskset")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        if (core is { } c)
        {
            info.ArgumentList.Add("-c");
            info.ArgumentList.Add(c.ToString(System.Globalization.CultureInfo.InvariantCulture));
            info.ArgumentList.Add("dotnet");
            info.Environment["DOTNET_PROCESSOR_COUNT"] = "1";
        }
        var dll = Path.Combine(serverDir ?? AppContext.BaseDirectory, "Tillora.Server.dll");
        // Development: these runs switch on what a hosted server refuses (the mint functions, the simulators).
        foreach (var arg in (string[])[dll, "--environment", "Development", "--urls", $"http://127.0.0.1:{port}", "--Storage:DataDir", dataDir, .. settings])
            info.ArgumentList.Add(arg);
        info.Environment["Logging__LogLevel__Default"] = "Warning";
        return new ServerProcess(Process.Start(info)!, new Uri($"http://127.0.0.1:{port}/"));
    }

    /// <summary>Waits until <c>/health</c> answers; false when the process exited first or the time ran out.</summary>
    public async Task<bool> WaitReadyAsync(TimeSpan within)
    {
        using var http = new HttpClient { BaseAddress = Address, Timeout = TimeSpan.FromSeconds(2) };
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < within && !_process.HasExited)
        {
            try
            {
                if ((await http.GetAsync("health")).StatusCode == HttpStatusCode.OK)
                    return true;
            }
            catch (HttpRequestException)
            {
            }
            catch (TaskCanceledException)
            {
            }
            await Task.Delay(50);
        }
        return false;
    }

    /// <summary>SIGKILL: no shutdown, no flush, no checkpoint.</summary>
    public void Kill()
    {
        if (!_process.HasExited)
            _process.Kill(entireProcessTree: true);
        _process.WaitForExit();
    }

    /// <summary>Waits for the process to end by itself; its exit code and what it wrote to standard error.</summary>
    public async Task<(int? Code, string Errors)> WaitForExitAsync(TimeSpan within)
    {
        using var timeout = new CancellationTokenSource(within);
        try
        {
            await _process.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            Kill();
            return (null, await _errors);
        }
        return (_process.ExitCode, await _errors);
    }

    public void Dispose()
    {
        Kill();
        _process.Dispose();
    }

    private static int FreePort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}
