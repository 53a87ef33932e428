using System.Diagnostics;
using System.Text;

namespace Tillora.Desktop.Tests.Support;

/// <summary>Runs the real desktop executable (already built with the tests), optionally under Xvfb.</summary>
public static class DesktopProcess
{
    public sealed record Result(int ExitCode, string Stdout, string Stderr);

    /// <summary>The repository root: the folder with Tillora.slnx above the test assembly.</summary>
    public static string RepoRoot
    {
        get
        {
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Tillora.slnx")))
                dir = dir.Parent;
            return dir?.FullName ?? throw new InvalidOperationException("Tillora.slnx was not found above the test assembly.");
        }
    }

    /// <summary>Tillora.Desktop.dll of the same configuration as the tests, from its own output folder.</summary>
    public static string DesktopDll
    {
        get
        {
            // bin/<Configuration>/<tfm>/ of the test assembly names the configuration the desktop was built with.
            var testDir = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
            string tfm = testDir.Name, config = testDir.Parent?.Name ?? "Debug";
            string own = Path.Combine(RepoRoot, "src", "Tillora.Desktop", "bin", config, tfm, "Tillora.Desktop.dll");
            if (File.Exists(own))
                return own;
            string copy = Path.Combine(AppContext.BaseDirectory, "Tillora.Desktop.dll");
            return File.Exists(copy) ? copy : throw new FileNotFoundException("Tillora.Desktop.dll was not built.", own);
        }
    }

    /// <summary>True when the Xvfb server itself is installed, so a run's process is the game and not a wrapper.</summary>
    public static bool HasXvfbServer => FindOnPath("Xvfb") != null;

    public static bool HasXvfb => FindOnPath("Xvfb") != null || FindOnPath("xvfb-run") != null;

    public static bool InCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// Runs the desktop game to its exit. <paramref name="whileRunning"/>, when given, is called with the game's
    /// process once it has started; with Xvfb started here that process is the game itself.
    /// </summary>
    public static Result Run(IEnumerable<string> args, bool underXvfb, TimeSpan timeout, IDictionary<string, string>? env = null,
        Action<Process>? whileRunning = null)
    {
        var psi = new ProcessStartInfo
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        using var xvfb = underXvfb && FindOnPath("Xvfb") is { } server ? VirtualDisplay.Start(server) : null;
        if (xvfb != null)
        {
            psi.FileName = DotnetHost;
            psi.Environment["DISPLAY"] = xvfb.Display;
            psi.Environment.Remove("WAYLAND_DISPLAY");
        }
        else if (underXvfb)
        {
            psi.FileName = FindOnPath("xvfb-run") ?? throw new InvalidOperationException("Xvfb is not installed (apt-get install -y xvfb xauth).");
            psi.ArgumentList.Add("-a");
            psi.ArgumentList.Add("-s");
            psi.ArgumentList.Add("-screen 0 1280x1024x24");
            psi.ArgumentList.Add(DotnetHost);
        }
        else
            psi.FileName = DotnetHost;
        psi.ArgumentList.Add(DesktopDll);
        foreach (string a in args)
            psi.ArgumentList.Add(a);
        if (env != null)
        {
            foreach (var (k, v) in env)
                psi.Environment[k] = v;
        }
        using var p = Process.Start(psi)!;
        var stdout = new StringBuilder();
        var stderr = new StringBuilder();
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (stdout) stdout.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (stderr) stderr.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        whileRunning?.Invoke(p);
        if (!p.WaitForExit(timeout))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            throw new TimeoutException($"The desktop did not exit within {timeout.TotalSeconds} s.\nstdout:\n{stdout}\nstderr:\n{stderr}");
        }
        p.WaitForExit();
        return new Result(p.ExitCode, stdout.ToString(), stderr.ToString());
    }

    /// <summary>
    /// An X server of our own for one run. Xvfb picks a free display number itself and reports it
    /// (-displayfd), so runs that start at the same time on one machine never share or fight over a display.
    /// </summary>
    private sealed class VirtualDisplay : IDisposable
    {
        private readonly Process _server;

        private VirtualDisplay(Process server, string display)
        {
            _server = server;
            Display = display;
        }

        public string Display { get; }

        public static VirtualDisplay Start(string xvfb)
        {
            var psi = new ProcessStartInfo(xvfb)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (string a in (string[])["-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp", "-noreset"])
                psi.ArgumentList.Add(a);
            var p = Process.Start(psi)!;
            p.ErrorDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            var line = p.StandardOutput.ReadLineAsync();
            if (!line.Wait(TimeSpan.FromSeconds(30)) || !int.TryParse(line.Result, out int number))
            {
                p.Kill();
                p.Dispose();
                throw new InvalidOperationException("Xvfb did not report its display.");
            }
            return new VirtualDisplay(p, $":{number}");
        }

        public void Dispose()
        {
            try
            {
                _server.Kill();
                _server.WaitForExit(5000);
            }
            catch (InvalidOperationException)
            {
            }
            _server.Dispose();
        }
    }

    private static string DotnetHost =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host
        : Environment.ProcessPath is { } path && Path.GetFileNameWithoutExtension(path) == "dotnet" ? path
        : FindOnPath("dotnet") ?? "dotnet";

    private static string? FindOnPath(string name)
    {
        foreach (string dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0)
                continue;
            string full = Path.Combine(dir, name);
            if (File.Exists(full))
                return full;
        }
        return null;
    }
}
