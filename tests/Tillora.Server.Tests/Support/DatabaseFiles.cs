using System.Diagnostics;
using Microsoft.Data.Sqlite;

namespace Tillora.Server.Tests.Support;

/// <summary>Damages and locks database files the way disks and operators do.</summary>
public static class DatabaseFiles
{
    public static string NewFolder()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tillora-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>Overwrites the root page of the named table or index with noise; the header stays intact.</summary>
    public static void DamagePageOf(string path, string objectName)
    {
        long page, pageSize;
        // Without pooling, disposing the connection really closes the file before the raw write
        // below.
        using (var connection = new SqliteConnection($"Data Source={path};Pooling=False"))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            // Moves pages still in the write-ahead log into the main file; otherwise a newer copy
            // in the log could hide the damage.
            command.CommandText = "PRAGMA wal_checkpoint(TRUNCATE);";
            command.ExecuteNonQuery();
            command.CommandText = "SELECT rootpage FROM sqlite_schema WHERE name = $name";
            command.Parameters.AddWithValue("$name", objectName);
            // An unknown name gives null, and the cast then throws instead of damaging some other
            // page.
            page = (long)command.ExecuteScalar()!;
            command.CommandText = "PRAGMA page_size;";
            pageSize = (long)command.ExecuteScalar()!;
        }
        var noise = new byte[pageSize];
        new Random(7).NextBytes(noise);
        using var file = new FileStream(path, FileMode.Open, FileAccess.Write);
        // SQLite counts pages from 1: page 5 of 4096 bytes starts at offset 16384.
        file.Position = (page - 1) * pageSize;
        file.Write(noise);
    }

    /// <summary>Why a read-only-file case is skipped.</summary>
    public const string CannotMakeReadOnly = "A file cannot be made read-only here (as root that needs chattr on a file system that has the immutable attribute).";

    /// <summary>
    /// Makes a file unwritable even for root (the immutable attribute, else the mode bits); false when
    /// neither works here, so the caller can skip.
    /// </summary>
    public static bool MakeReadOnly(string path)
    {
        if (OperatingSystem.IsWindows())
            return false;
        // Root passes over the mode bits, so only the immutable attribute stops its writes.
        if (Environment.UserName == "root" || Environment.GetEnvironmentVariable("USER") == "root")
            return Run("chattr", "+i", path);
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        return true;
    }

    public static void MakeWritable(string path)
    {
        // The file may already be gone when a cleanup block calls this.
        if (OperatingSystem.IsWindows() || !File.Exists(path))
            return;
        if (Environment.UserName == "root" || Environment.GetEnvironmentVariable("USER") == "root")
            Run("chattr", "-i", path);
        else
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
    }

    private static bool Run(string tool, params string[] args)
    {
        try
        {
            var info = new ProcessStartInfo(tool) { RedirectStandardError = true, UseShellExecute = false };
            foreach (var arg in args)
                info.ArgumentList.Add(arg);
            using var process = Process.Start(info)!;
            process.WaitForExit();
            return process.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // The tool is not installed, which counts as a failure like a non-zero exit code, so
            // MakeReadOnly returns false and the test is skipped.
            return false;
        }
    }
}
