using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Npgsql;

namespace Tillora.Benchmarks.Load;

/// <summary>What the machine's own storage does without the back end, measured in the same run.</summary>
internal static partial class Baselines
{
    /// <summary>
    /// Raw durable writes per second on the disk of <paramref name="folder"/>: one thread overwrites a
    /// 4 KiB block (or, with <paramref name="append"/>, adds one to a growing file, as a log does) and
    /// flushes it to the device, again and again, for <paramref name="duration"/>.
    /// </summary>
    public static double FsyncRate(string folder, TimeSpan duration, bool append = false)
    {
        var path = Path.Combine(folder, "fsync-probe.bin");
        var block = new byte[4096];
        try
        {
            using var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.None);
            var count = 0;
            var clock = Stopwatch.StartNew();
            while (clock.Elapsed < duration)
            {
                if (!append)
                    file.Position = 0;
                file.Write(block);
                file.Flush(flushToDisk: true);
                count++;
            }
            return count / clock.Elapsed.TotalSeconds;
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>
    /// The pgbench program: the setting <c>TILLORA_PGBENCH</c>, else the first on <c>PATH</c>, else the newest
    /// in Debian's PostgreSQL layout; null when none is found.
    /// </summary>
    public static string? FindPgbench()
    {
        if (Environment.GetEnvironmentVariable("TILLORA_PGBENCH") is { Length: > 0 } set)
            return File.Exists(set) ? set : null;
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, "pgbench");
            if (File.Exists(candidate))
                return candidate;
        }
        const string debianRoot = "/usr/lib/postgresql";
        return Directory.Exists(debianRoot)
            ? Directory.GetDirectories(debianRoot).Order().Select(d => Path.Combine(d, "bin", "pgbench")).LastOrDefault(File.Exists)
            : null;
    }

    /// <summary>
    /// Creates and initialises a pgbench database beside the back end's (scale 10) on the same server;
    /// returns its connection arguments for pgbench. The caller drops it.
    /// </summary>
    public static async Task<string[]> PreparePgbenchAsync(string pgbench, string connectionString, string database)
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        await using (var connection = new NpgsqlConnection(connectionString))
        {
            await connection.OpenAsync();
            await using var create = new NpgsqlCommand($"CREATE DATABASE \"{database}\"", connection);
            await create.ExecuteNonQueryAsync();
        }
        string[] target = ["-h", builder.Host ?? "127.0.0.1", "-p", builder.Port.ToString(CultureInfo.InvariantCulture), "-U", builder.Username ?? "postgres"];
        await RunAsync(pgbench, [.. target, "-i", "-q", "-s", "10", database], builder.Password);
        return [.. target, database];
    }

    /// <summary>Runs pgbench with <paramref name="mode"/> ("-N" or "-S") and returns its transactions per second.</summary>
    public static async Task<double> PgbenchTpsAsync(string pgbench, string[] target, string mode, int clients, int seconds, string? password)
    {
        var threads = Math.Min(clients, Environment.ProcessorCount);
        var output = await RunAsync(pgbench, [mode, "-c", clients.ToString(CultureInfo.InvariantCulture), "-j",
            threads.ToString(CultureInfo.InvariantCulture), "-T", seconds.ToString(CultureInfo.InvariantCulture), .. target], password);
        var match = TpsLine().Match(output);
        return match.Success ? double.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture) : double.NaN;
    }

    private static async Task<string> RunAsync(string program, string[] args, string? password)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in args)
            start.ArgumentList.Add(arg);
        if (password is not null)
            start.Environment["PGPASSWORD"] = password;
        using var process = Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync();
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"pgbench failed ({process.ExitCode}): {await stderr}");
        return await stdout;
    }

    [GeneratedRegex(@"tps = ([0-9.]+) \(without initial connection time\)")]
    private static partial Regex TpsLine();
}
