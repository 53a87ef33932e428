/*
 * Checks how DesktopSettings.Load merges its layers: the settings file beside the executable, the
 * one in the data dir, environment variables, then the command line, with later layers winning.
 * The tests write files into two folders under a temporary one, call Load, and read the result
 * through App, Get, Server and Sources.
 */
using Tillora.Desktop.Cli;
using Tillora.Desktop.Tests.Support;

namespace Tillora.Desktop.Tests.Cli;

public sealed class DesktopSettingsTests : IDisposable
{
    private readonly TempFolder _tempFolder = new("tillora-settings-");

    public void Dispose() => _tempFolder.Dispose();

    private string Exe => Dir("exe");

    private string Data => Dir("data");

    /// <summary>
    /// CreateDirectory also returns a folder that already exists, so Exe and Data can be read
    /// repeatedly, and the folder is there by the time its path is used.
    /// </summary>
    private string Dir(string name) => Directory.CreateDirectory(Path.Combine(_tempFolder.Path, name)).FullName;

    /// <summary>
    /// The rows add layers step by step. FontPath, font_path, TILLORA_FONT_PATH, tillora_fontpath
    /// and font-path must all reach the same setting, so case, underscores and hyphens in the name
    /// do not matter.
    /// </summary>
    [Theory]
    [InlineData(false, null, null, "exe.ttf")]
    [InlineData(true, null, null, "data.ttf")]
    [InlineData(true, "TILLORA_FONT_PATH", null, "env.ttf")]
    [InlineData(true, "tillora_fontpath", null, "env.ttf")]
    [InlineData(true, "TILLORA_FONT_PATH", "--font", "cli.ttf")]
    [InlineData(true, "TILLORA_FONT_PATH", "--set font-path=", "cli.ttf")]
    public void The_bound_font_path_comes_from_the_last_layer_that_sets_it(bool dataFile, string? envName, string? cli, string expected)
    {
        File.WriteAllText(Path.Combine(Exe, DesktopSettings.FileName), """{ "FontPath": "exe.ttf" }""");
        // The comma after the last property is not strict JSON, and Load has to accept it.
        if (dataFile)
            File.WriteAllText(Path.Combine(Data, DesktopSettings.FileName), """{ "font_path": "data.ttf", }""");
        var env = envName == null ? [] : new Dictionary<string, string> { [envName] = "env.ttf" };
        // In the --set case cli[6..] cuts off the six characters of "--set ", so "--set
        // font-path=" becomes the two arguments --set and font-path=cli.ttf.
        string[] args = cli switch
        {
            "--font" => ["--font", "cli.ttf"],
            null => [],
            _ => ["--set", cli[6..] + "cli.ttf"],
        };

        var settings = DesktopSettings.Load(Exe, Data, env, DesktopOptions.Parse(args));

        Assert.Equal(expected, settings.App.FontPath);
        Assert.Equal(expected, settings.Get(DesktopSettings.FontPathKey));
    }

    [Fact]
    public void The_server_section_gathers_every_layer_with_double_underscores_as_sections()
    {
        File.WriteAllText(Path.Combine(Exe, DesktopSettings.FileName),
            """{ "Server": { "RateLimits": { "LoginPermits": 7, "LoginWindowSeconds": 30 }, "Scores": { "Cap": 1 } } }""");
        // After the TILLORA_ prefix, double underscores separate sections, so this names
        // Server:RateLimits:LoginPermits. It replaces 7 with 3 and must leave the sibling
        // LoginWindowSeconds at 30.
        var env = new Dictionary<string, string> { ["TILLORA_SERVER__RATELIMITS__LOGINPERMITS"] = "3" };

        var settings = DesktopSettings.Load(Exe, Data, env, DesktopOptions.Parse(["--set", "Server:Scores:Cap=2"]));

        Assert.Equal("3", settings.Server["RateLimits:LoginPermits"]);
        Assert.Equal("30", settings.Server["RateLimits:LoginWindowSeconds"]);
        Assert.Equal("2", settings.Server["Scores:Cap"]);
        // No file was written to the data dir, so that layer must be missing from the list.
        Assert.Equal(["tillora.settings.json beside the executable", "environment", "command line"], settings.Sources);
    }

    [Theory]
    [InlineData("[1, 2]")]
    [InlineData("{ \"A\": ")]
    public void A_settings_file_that_is_no_json_object_is_named_with_its_place(string content)
    {
        // "[1, 2]" is valid JSON but no object, and the other text breaks off after the key; both
        // must end in a SettingsException that gives the full path.
        File.WriteAllText(Path.Combine(Data, DesktopSettings.FileName), content);
        var e = Assert.Throws<SettingsException>(() => DesktopSettings.Load(Exe, Data, [], DesktopOptions.Parse([])));
        Assert.Contains($"The settings file in the data dir ({Path.Combine(Data, DesktopSettings.FileName)})", e.Message);
    }
}
