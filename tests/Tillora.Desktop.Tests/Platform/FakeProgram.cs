namespace Tillora.Desktop.Tests.Platform;

/// <summary>A stand-in for a desktop tool (xdg-open, xdg-mime): a shell script that writes each argument it got on a line of its own.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
internal static class FakeProgram
{
    /// <summary>Writes <paramref name="folder"/>/<paramref name="name"/>, recording into <paramref name="record"/> and exiting with <paramref name="exitCode"/>.</summary>
    public static string Write(string folder, string name, string record, int exitCode = 0)
    {
        Directory.CreateDirectory(folder);
        string path = Path.Combine(folder, name);
        File.WriteAllText(path, $"""
            #!/bin/sh
            for a in "$@"; do printf '%s\n' "$a" >> '{record}'; done
            printf 'done\n' >> '{record}.done'
            exit {exitCode}
            """.Replace("\r", ""));
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return path;
    }

    /// <summary>The arguments the fake was started with, once it has finished (null if it never ran within the wait).</summary>
    public static string[]? Arguments(string record, TimeSpan wait)
    {
        var end = DateTime.UtcNow + wait;
        while (!File.Exists(record + ".done"))
        {
            if (DateTime.UtcNow > end)
                return null;
            Thread.Sleep(20);
        }
        return File.Exists(record) ? File.ReadAllLines(record) : [];
    }
}
