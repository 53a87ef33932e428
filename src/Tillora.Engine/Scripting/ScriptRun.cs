using Tillora.Engine.Hosting;

namespace Tillora.Engine.Scripting;

/// <summary>How a script played in the headless host ended.</summary>
/// <param name="Error">Why the script stopped early, with its line number; null when it played to its end.</param>
/// <param name="Quit">True when the script ended with <c>quit</c>.</param>
/// <param name="Screenshots">The screenshots it asked for, as full paths; the headless host draws nothing.</param>
/// <param name="Frames">Frames stepped while it played.</param>
public sealed record ScriptRunResult(string? Error, bool Quit, IReadOnlyList<string> Screenshots, long Frames)
{
    /// <summary>The exit code the window gives the same run: 1 when the script stopped on an error, else 0.</summary>
    public int ExitCode => Error == null ? 0 : 1;
}

/// <summary>
/// Plays an input script in a headless host the way the window plays it with a fixed step: before each
/// 1/60 s frame the player feeds that frame's input, then the frame is stepped. A frame in which the
/// script fails is not stepped; the frame of its <c>quit</c> is.
/// </summary>
public static class ScriptRun
{
    /// <summary>Plays <paramref name="script"/> until it quits, ends, fails, or <paramref name="maxSeconds"/> of frames passed.</summary>
    /// <param name="baseDir">The folder relative screenshot paths are taken from (the script's folder); the current folder when null.</param>
    public static ScriptRunResult Play(HeadlessHost host, IReadOnlyList<ScriptCommand> script, string? baseDir = null, float maxSeconds = 3600)
    {
        var shots = new List<string>();
        bool quit = false;
        string folder = baseDir ?? Environment.CurrentDirectory;
        var target = new EngineScriptTarget(host, path =>
        {
            string full = Path.GetFullPath(Path.Combine(folder, path));
            shots.Add(full);
            using var _ = host.Enter();
            Log.Info($"Screenshot not taken (no renderer in the headless host): {full}");
        }, () => quit = true);
        var player = new ScriptPlayer(script, target);
        long frames = 0;
        long limit = (long)Math.Ceiling(maxSeconds / HeadlessHost.FrameDelta);
        while (!player.IsFinished && frames < limit)
        {
            player.BeforeFrame(HeadlessHost.FrameDelta);
            if (player.Error != null)
            {
                using (host.Enter())
                    Log.Error(player.Error);
                break;
            }
            host.AwaitAnswers();
            host.Step(HeadlessHost.FrameDelta);
            frames++;
        }
        string? error = player.Error;
        if (error == null && !player.IsFinished)
            error = $"The script did not finish within {maxSeconds} s of frames (it was at {player.Current}).";
        return new ScriptRunResult(error, quit, shots, frames);
    }
}
