/*
 * Starts the desktop program: it turns the command line into one of several jobs and returns the
 * exit code. Options are parsed first, and help or link-handler registration ends the run before
 * any data dir is touched. Otherwise the script, if given, is read, the data dir is resolved and
 * claimed for this process, and the install id and settings are loaded from it. Only then does it
 * export or import a save, or run the game. The claim comes before those reads, so a start that
 * does not get it leaves without loading them.
 */
using Tillora.Desktop.Cli;
using Tillora.Desktop.Hosting;
using Tillora.Desktop.Platform;
using Tillora.Engine.Scripting;

namespace Tillora.Desktop;

internal static class Program
{
    /// <summary>
    /// Exit code 2 means bad options or a script that cannot be read or parsed; 1 means the data
    /// dir, its claim or the settings failed. Help and a handed-over start give 0, and the other
    /// jobs return their own code.
    /// </summary>
    private static int Main(string[] args)
    {
        NativeHeap.KeepLargeBlocksApart();
        DesktopOptions options;
        try
        {
            options = DesktopOptions.Parse(args);
        }
        catch (OptionsException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
        if (options.ShowHelp)
        {
            Console.WriteLine(DesktopOptions.Usage);
            return 0;
        }
        if (options.RegisterUrlHandler)
            return RegisterUrlHandler(options);

        // The whole script is read before the window opens: a bad line stops here.
        IReadOnlyList<ScriptCommand>? script = null;
        string? scriptDir = null;
        if (options.ScriptPath != null)
        {
            string text;
            try
            {
                text = File.ReadAllText(options.ScriptPath);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"The script \"{options.ScriptPath}\" cannot be read: {e.Message}");
                return 2;
            }
            try
            {
                script = InputScript.Parse(text);
            }
            catch (ScriptParseException e)
            {
                Console.Error.WriteLine(e.Message);
                return 2;
            }
            // The full path is taken first because a bare name such as "run.txt" has an empty
            // directory part; this way it gives the current directory.
            scriptDir = Path.GetDirectoryName(Path.GetFullPath(options.ScriptPath));
        }

        string dataDir = DataDirectory.Resolve(options.DataDir, options.Profile, Environment.GetEnvironmentVariable);
        DesktopSettings settings;
        string installId;
        // Declared outside the try so that the catch blocks can release a claim already taken; it
        // is still null when the failure came before or during the claim.
        SingleInstance? instance = null;
        try
        {
            DataDirectory.Ensure(dataDir);
            // A second start on the same data dir gives its links to the game that runs and goes.
            var (role, claimed, message) = SingleInstance.Claim(dataDir, options.Links);
            if (role == InstanceRole.HandedOver)
            {
                Console.WriteLine(options.Links.Count == 0 ? "Tillora is already running on this data dir." : "Tillora is already running: the link was handed to it.");
                return 0;
            }
            if (role == InstanceRole.Unreachable)
            {
                Console.Error.WriteLine(message);
                return 1;
            }
            instance = claimed;
            installId = InstallId.LoadOrCreate(dataDir);
            // The untyped environment table becomes string pairs, with a null value read as "".
            var env = Environment.GetEnvironmentVariables().Cast<System.Collections.DictionaryEntry>()
                .Select(e => new KeyValuePair<string, string>((string)e.Key, (string?)e.Value ?? ""));
            settings = DesktopSettings.Load(AppContext.BaseDirectory, dataDir, env, options);
        }
        catch (DataDirectoryException e)
        {
            instance?.Dispose();
            Console.Error.WriteLine(e.Message);
            return 1;
        }
        catch (SettingsException e)
        {
            instance?.Dispose();
            Console.Error.WriteLine(e.Message);
            return 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            instance?.Dispose();
            Console.Error.WriteLine($"The data dir \"{dataDir}\" cannot be used: {e.Message}");
            return 1;
        }

        // From here the claim is held until Main returns, so it outlasts a save transfer or the
        // whole run of the game.
        using var _ = instance;

        if (options.ExportSavePath != null || options.ImportSavePath != null)
        {
            var prefsPath = Path.Combine(dataDir, DesktopApp.PrefsFileName);
            // Export wins if both paths are set.
            var (code, message) = options.ExportSavePath != null
                ? SaveTransfer.Export(prefsPath, options.ExportSavePath)
                : SaveTransfer.Import(prefsPath, options.ImportSavePath!, TimeProvider.System);
            (code == 0 ? Console.Out : Console.Error).WriteLine(message);
            return code;
        }

        string language = SystemLanguage.Detect(options.Lang, Environment.GetEnvironmentVariable);
        var app = new DesktopApp(options, settings, dataDir, installId, language, script, scriptDir) { Instance = instance };
        return app.Run();
    }

    private static int RegisterUrlHandler(DesktopOptions options)
    {
        // An explicit data dir takes precedence over a profile, and is made absolute because the
        // handler may be started from another working directory. The default profile adds no
        // argument.
        var command = UrlHandlerRegistration.ThisProgram();
        // Links then reach the game on the data dir this registration was made for.
        if (options.DataDir != null)
            command.AddRange(["--data-dir", Path.GetFullPath(options.DataDir)]);
        else if (options.Profile != "default")
            command.AddRange(["--profile", options.Profile]);
        return UrlHandlerRegistration.Register(command, Environment.GetEnvironmentVariable, Console.Out, Console.Error);
    }
}
