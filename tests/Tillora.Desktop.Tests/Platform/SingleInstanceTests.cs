/*
 * Exercises the claim on a data folder that decides which start of the game runs and which ones
 * pass their links on. Each test uses a temporary folder of its own and judges
 * SingleInstance.Claim by the role, instance and message it returns. Where links are followed to
 * the end, the handler given to Attach puts them in a blocking collection, and Take removes them
 * under a time limit. The primary instance must stay undisposed while later claims are made, since
 * it is what they hand over to.
 */
using System.Collections.Concurrent;
using System.Net.Sockets;
using Tillora.Desktop.Platform;
using Tillora.Desktop.Tests.Support;
using Tillora.Engine.Hosting;

namespace Tillora.Desktop.Tests.Platform;

[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class SingleInstanceTests : IDisposable
{
    /// <summary>
    /// The query with two parameters lets a comparison at the receiving end show that the link
    /// arrived whole.
    /// </summary>
    private const string Connect = "app://tillora/connect?connectId=c-7&status=connected";

    private readonly TempFolder _temp = new("tillora-one-");

    public void Dispose() => _temp.Dispose();

    /// <summary>
    /// Answers null for every variable, so the socket path does not depend on the environment of
    /// the machine running the tests.
    /// </summary>
    private static Func<string, string?> NoEnv => _ => null;

    /// <summary>
    /// The handler may be called later and on another thread, so this waits. A link that never
    /// comes fails the test after 20 seconds instead of hanging it.
    /// </summary>
    private static string Take(BlockingCollection<string> links) =>
        links.TryTake(out var link, TimeSpan.FromSeconds(20)) ? link : throw new TimeoutException("No link arrived.");

    [Fact]
    public void A_second_start_hands_its_links_to_the_first_in_order_and_links_wait_for_the_handler()
    {
        var (role, first, _) = SingleInstance.Claim(_temp.Path, [], NoEnv);
        Assert.Equal(InstanceRole.Primary, role);
        using var _ = first;

        // No handler is attached yet, so the first instance has to accept these links and keep
        // them, in order, until Attach.
        var (role2, second, message) = SingleInstance.Claim(_temp.Path, ["app://tillora/a", "app://tillora/b"], NoEnv);
        Assert.Equal(InstanceRole.HandedOver, role2);
        Assert.Null(second);
        Assert.Null(message);

        var links = new BlockingCollection<string>();
        first!.Attach(links.Add);
        Assert.Equal("app://tillora/a", Take(links));
        Assert.Equal("app://tillora/b", Take(links));

        // With the handler in place, a further start's link goes through without another Attach.
        Assert.Equal(InstanceRole.HandedOver, SingleInstance.Claim(_temp.Path, [Connect], NoEnv).Role);
        Assert.Equal(Connect, Take(links));
    }

    [Fact]
    public void What_later_starts_bring_is_logged_by_the_game_that_attached_even_when_it_came_before()
    {
        var (_, first, _) = SingleInstance.Claim(_temp.Path, [], NoEnv);
        using var _ = first;
        Assert.Equal(InstanceRole.HandedOver, SingleInstance.Claim(_temp.Path, ["app://tillora/early"], NoEnv).Role);

        using var host = new EngineHost();
        var links = new BlockingCollection<string>();
        // The scope closes right after Attach. The next link is handed over outside it, yet its
        // log line is still expected in this host's ring.
        using (host.Enter())
            first!.Attach(links.Add);
        Assert.Equal("app://tillora/early", Take(links));
        // A link with another scheme still counts as handed over: the later start gets the same
        // role, and the refusal shows only in the running game's log.
        Assert.Equal(InstanceRole.HandedOver, SingleInstance.Claim(_temp.Path, ["https://elsewhere.test/"], NoEnv).Role);

        // The line may be logged after Claim has returned, so the ring is polled.
        Assert.True(SpinWait.SpinUntil(() => host.LogRing.Contains("is not an app:// link"), TimeSpan.FromSeconds(20)));
        Assert.True(host.LogRing.Contains("Deep link from another start of the game: app://tillora/early"));
    }

    [Fact]
    public void Only_the_user_can_reach_the_socket_and_a_new_start_after_the_game_ends_runs_on_its_own()
    {
        var (_, first, _) = SingleInstance.Claim(_temp.Path, [], NoEnv);
        string socket = first!.SocketPath!;
        // The folder is open to its owner alone (0700) and the socket can be read and written by
        // its owner alone (0600).
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute,
            File.GetUnixFileMode(Path.GetDirectoryName(socket)!));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(socket));
        // Ends the first game's claim before the plain file is put at the socket path, so the next
        // claim meets a leftover and no live listener.
        first.Dispose();

        // A socket file left behind by a game that was killed does not stop the next start.
        File.WriteAllText(socket, "stale");
        var (role, again, _) = SingleInstance.Claim(_temp.Path, ["app://tillora/x"], NoEnv);
        using var _ = again;
        Assert.Equal(InstanceRole.Primary, role);
        // The new primary must also be reachable, which shows that the leftover file was replaced
        // by a working socket.
        Assert.Equal(InstanceRole.HandedOver, SingleInstance.Claim(_temp.Path, [], NoEnv).Role);
    }

    [Fact]
    public void A_running_game_that_cannot_be_reached_is_reported()
    {
        // Holding the lock file without sharing plays a running game, and nothing listens on its
        // socket.
        using var held = new FileStream(Path.Combine(_temp.Path, SingleInstance.LockFileName), FileMode.Create, FileAccess.ReadWrite, FileShare.None);

        // The 300 ms limit keeps the test short, as no answer can come.
        var (role, instance, message) = SingleInstance.Claim(_temp.Path, [Connect], NoEnv, TimeSpan.FromMilliseconds(300));

        Assert.Equal(InstanceRole.Unreachable, role);
        Assert.Null(instance);
        Assert.Contains("already running", message);
    }

    [Fact]
    public void A_running_game_that_takes_the_links_but_never_answers_gets_them_once()
    {
        using var held = new FileStream(Path.Combine(_temp.Path, SingleInstance.LockFileName), FileMode.Create, FileAccess.ReadWrite, FileShare.None);
        string socketPath = SingleInstance.SocketPathFor(_temp.Path, NoEnv)!;
        Directory.CreateDirectory(Path.GetDirectoryName(socketPath)!);
        using var silent = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        silent.Bind(new UnixDomainSocketEndPoint(socketPath));
        // Connections succeed from here on, but nothing reads from them or replies.
        silent.Listen(8);
        int connections = 0;
        // The loop ends when the socket is disposed at the end of the test and AcceptAsync throws.
        // Nothing awaits the task.
        var accepting = Task.Run(async () =>
        {
            while (true)
            {
                var peer = await silent.AcceptAsync();
                Interlocked.Increment(ref connections);
            }
        });

        var (role, _, message) = SingleInstance.Claim(_temp.Path, [Connect], NoEnv, TimeSpan.FromSeconds(5), TimeSpan.FromMilliseconds(300));

        Assert.Equal(InstanceRole.Unreachable, role);
        Assert.Contains("could not be handed", message);
        // The accepting task may run late on a busy machine: wait for the one connection, then make sure no second one follows.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (Volatile.Read(ref connections) == 0 && DateTime.UtcNow < deadline)
            Thread.Sleep(20);
        Thread.Sleep(300);
        Assert.Equal(1, Volatile.Read(ref connections));
    }

    [Fact]
    public void A_data_dir_too_deep_for_a_socket_path_uses_the_runtime_folder()
    {
        // A folder name of 120 characters alone exceeds the roughly 108 bytes that Linux allows
        // for a Unix socket path.
        string deep = Path.Combine(_temp.Path, new string('d', 120));
        Directory.CreateDirectory(deep);
        string runtime = Path.Combine(_temp.Path, "rt");
        // Both claims need this same lookup, or they would work out different socket paths and
        // miss each other.
        Func<string, string?> env = name => name == "XDG_RUNTIME_DIR" ? runtime : null;

        var (role, first, _) = SingleInstance.Claim(deep, [], env);
        using var _ = first;
        Assert.Equal(InstanceRole.Primary, role);
        Assert.StartsWith(runtime, first!.SocketPath);
        var links = new BlockingCollection<string>();
        first.Attach(links.Add);
        Assert.Equal(InstanceRole.HandedOver, SingleInstance.Claim(deep, [Connect], env).Role);
        Assert.Equal(Connect, Take(links));
    }

    [Fact]
    public void The_desktop_program_started_with_a_link_while_the_game_runs_hands_it_over_and_exits_0()
    {
        // Reads the real environment, because the program started below is a separate process and
        // must arrive at the same socket path.
        var (_, game, _) = SingleInstance.Claim(_temp.Path, [], Environment.GetEnvironmentVariable);
        using var _ = game;
        var links = new BlockingCollection<string>();
        game!.Attach(links.Add);

        // Started without a virtual display, so the handover has to happen before anything needs a
        // window.
        var second = DesktopProcess.Run(["--data-dir", _temp.Path, Connect], underXvfb: false, TimeSpan.FromMinutes(1));

        Assert.True(second.ExitCode == 0, $"exit {second.ExitCode}\n{second.Stdout}\n{second.Stderr}");
        Assert.Contains("already running", second.Stdout);
        Assert.Equal(Connect, Take(links));
        Assert.False(File.Exists(Path.Combine(_temp.Path, "prefs.json")), "The second start never touches the save.");
    }
}
