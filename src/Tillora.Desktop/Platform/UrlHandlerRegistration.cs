using System.Diagnostics;
using System.Text;

namespace Tillora.Desktop.Platform;

/// <summary>
/// Makes the desktop start this game for app:// links: writes a desktop entry for it under the user's
/// applications folder and names it the default handler of x-scheme-handler/app with xdg-mime.
/// </summary>
public static class UrlHandlerRegistration
{
    /// <summary>
    /// Serves both as the file name on disk and as the id given to xdg-mime, so the two must stay
    /// the same.
    /// </summary>
    public const string DesktopFileName = "tillora-links.desktop";
    public const string MimeType = "x-scheme-handler/app";

    /// <summary>
    /// Registers <paramref name="command"/> (the program and its first arguments; the link is added after them)
    /// and answers the exit code: 0 when registered, 1 with a message on <paramref name="error"/> otherwise.
    /// </summary>
    public static int Register(IReadOnlyList<string> command, Func<string, string?> env, TextWriter output, TextWriter error)
    {
        string? folder = ApplicationsFolder(env);
        if (folder == null)
        {
            error.WriteLine("The link handler cannot be registered: neither XDG_DATA_HOME nor HOME names a folder.");
            return 1;
        }
        string entry;
        try
        {
            // Built before the disk is touched, so an argument that ExecArgument refuses leaves no
            // folder or file behind.
            entry = DesktopEntry(command);
        }
        catch (ArgumentException e)
        {
            error.WriteLine($"The link handler cannot be registered: {e.Message}");
            return 1;
        }
        string file = Path.Combine(folder, DesktopFileName);
        try
        {
            Directory.CreateDirectory(folder);
            // The temporary file sits in the same folder, so the move is a rename and a desktop
            // scanning the folder never reads a half-written entry. The encoding leaves out the
            // byte order mark, which would otherwise stand before the [Desktop Entry] header.
            string temp = file + ".tmp";
            File.WriteAllText(temp, entry, new UTF8Encoding(false));
            File.Move(temp, file, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"The link handler cannot be written to {file}: {e.Message}");
            return 1;
        }

        string? xdgMime = FindOnPath("xdg-mime", env("PATH"));
        if (xdgMime == null)
        {
            error.WriteLine($"Wrote {file}, but xdg-mime was not found on PATH, so app:// links are not yet sent to the game. "
                + "Install xdg-utils (on Debian: apt-get install xdg-utils) and run --register-url-handler again.");
            return 1;
        }
        var psi = new ProcessStartInfo(xdgMime) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        psi.ArgumentList.Add("default");
        psi.ArgumentList.Add(DesktopFileName);
        psi.ArgumentList.Add(MimeType);
        try
        {
            using var p = Process.Start(psi)!;
            // Both pipes are drained while the program runs. If they were read only after the
            // wait, a child that filled one of them would block and run into the 30 s limit.
            var stderr = p.StandardError.ReadToEndAsync();
            var stdout = p.StandardOutput.ReadToEndAsync();
            if (!p.WaitForExit(TimeSpan.FromSeconds(30)))
            {
                // xdg-mime is a shell script that starts helpers of its own, so the whole tree is
                // ended.
                p.Kill(entireProcessTree: true);
                error.WriteLine($"Wrote {file}, but xdg-mime did not finish within 30 s.");
                return 1;
            }
            p.WaitForExit();
            if (p.ExitCode != 0)
            {
                error.WriteLine($"Wrote {file}, but xdg-mime failed with exit code {p.ExitCode}: {stderr.Result.Trim()}{stdout.Result.Trim()}");
                return 1;
            }
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            error.WriteLine($"Wrote {file}, but xdg-mime could not be started: {e.Message}");
            return 1;
        }
        output.WriteLine($"Registered the game for app:// links: {file} handles {MimeType}.");
        return 0;
    }

    /// <summary>How this running program is started again: the executable, or the .NET host and the game's assembly.</summary>
    public static List<string> ThisProgram()
    {
        string process = Environment.ProcessPath ?? throw new InvalidOperationException("The game's own executable is unknown.");
        // Under the dotnet host the process path names the host, which needs the game's assembly
        // as its first argument to start the game again.
        if (Path.GetFileNameWithoutExtension(process) == "dotnet")
            return [process, typeof(UrlHandlerRegistration).Assembly.Location];
        return [process];
    }

    /// <summary><c>$XDG_DATA_HOME/applications</c>, or <c>~/.local/share/applications</c>.</summary>
    internal static string? ApplicationsFolder(Func<string, string?> env)
    {
        // A relative or empty value counts as unset: with XDG_DATA_HOME=data and HOME=/home/u the
        // answer is /home/u/.local/share/applications.
        if (env("XDG_DATA_HOME") is { Length: > 0 } xdg && Path.IsPathRooted(xdg))
            return Path.Combine(xdg, "applications");
        if (env("HOME") is { Length: > 0 } home && Path.IsPathRooted(home))
            return Path.Combine(home, ".local", "share", "applications");
        return null;
    }

    /// <summary>
    /// Command "/opt/my game/run" gives the line Exec="/opt/my game/run" %u. The desktop replaces
    /// %u with the link, so it is appended as it stands: ExecArgument would double its percent
    /// sign.
    /// </summary>
    internal static string DesktopEntry(IReadOnlyList<string> command)
    {
        var exec = new StringBuilder();
        foreach (string arg in command)
            exec.Append(ExecArgument(arg)).Append(' ');
        exec.Append("%u");
        return "[Desktop Entry]\n"
            + "Type=Application\n"
            + "Name=Tillora\n"
            + "Comment=Opens app:// links in the running game\n"
            + $"Exec={exec}\n"
            + "Terminal=false\n"
            + "NoDisplay=true\n"
            + $"MimeType={MimeType};\n";
    }

    /// <summary>
    /// One argument of an Exec line: quoted when it holds a reserved character, with '"', '`', '$' and '\'
    /// escaped inside the quotes, '%' doubled, and the backslashes doubled once more for the entry's own
    /// string escapes.
    /// </summary>
    internal static string ExecArgument(string arg)
    {
        if (arg.Length == 0)
            return "\"\"";
        // A line break would end the Exec line early and turn the rest of the path into a line of
        // its own.
        if (arg.IndexOfAny(['\n', '\r', '\0']) >= 0)
            throw new ArgumentException($"a path holds a line break: \"{arg}\".");
        // A percent sign alone calls for no quotes: 50% becomes 50%% and is returned bare.
        string text = arg.Replace("%", "%%");
        const string Reserved = " \t\"'\\><~|&;$*?#()`";
        if (text.IndexOfAny(Reserved.ToCharArray()) < 0)
            return text;
        var quoted = new StringBuilder("\"");
        foreach (char c in text)
        {
            if (c is '"' or '`' or '$' or '\\')
                quoted.Append('\\');
            quoted.Append(c);
        }
        quoted.Append('"');
        // The second doubling also covers the backslashes just added: a$b is first quoted as
        // "a\$b" and leaves as "a\\$b", while a single backslash ends up as four.
        return quoted.ToString().Replace("\\", "\\\\");
    }

    /// <summary>
    /// Returns the first match in PATH order, or null. Empty and relative entries are skipped, so
    /// the result does not depend on the working directory.
    /// </summary>
    internal static string? FindOnPath(string name, string? path)
    {
        foreach (string dir in (path ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0 || !Path.IsPathRooted(dir))
                continue;
            string full = Path.Combine(dir, name);
            if (File.Exists(full))
                return full;
        }
        return null;
    }
}
