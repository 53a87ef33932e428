using Tillora.Desktop.Cli;
using Tillora.Desktop.Hosting;
using Tillora.Engine.Scripting;

namespace Tillora.Desktop;

internal static class Program
{
    private static int Main(string[] args)
    {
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
            scriptDir = Path.GetDirectoryName(Path.GetFullPath(options.ScriptPath));
        }

        string dataDir = DataDirectory.Resolve(options.DataDir, options.Profile, Environment.GetEnvironmentVariable);
        DesktopSettings settings;
        string installId;
        try
        {
            DataDirectory.Ensure(dataDir);
            installId = InstallId.LoadOrCreate(dataDir);
            var env = Environment.GetEnvironmentVariables().Cast<System.Collections.DictionaryEntry>()
                .Select(e => new KeyValuePair<string, string>((string)e.Key, (string?)e.Value ?? ""));
            settings = DesktopSettings.Load(AppContext.BaseDirectory, dataDir, env, options);
        }
        catch (DataDirectoryException e)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
        catch (SettingsException e)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"The data dir \"{dataDir}\" cannot be used: {e.Message}");
            return 1;
        }

        if (options.ExportSavePath != null || options.ImportSavePath != null)
        {
            var prefsPath = Path.Combine(dataDir, DesktopApp.PrefsFileName);
            var (code, message) = options.ExportSavePath != null
                ? SaveTransfer.Export(prefsPath, options.ExportSavePath)
                : SaveTransfer.Import(prefsPath, options.ImportSavePath!, TimeProvider.System);
            (code == 0 ? Console.Out : Console.Error).WriteLine(message);
            return code;
        }

        string language = SystemLanguage.Detect(options.Lang, Environment.GetEnvironmentVariable);
        var app = new DesktopApp(options, settings, dataDir, installId, language, script, scriptDir);
        return app.Run();
    }
}
