namespace Tillora.Game.Platform;

/// <summary>
/// Receives the browser's return at the end of a login run in the system browser (an OAuth redirect, a
/// wallet connect): a listener that exists only while one login is in progress.
/// </summary>
public interface ILoginRedirectReceiver
{
    /// <summary>
    /// Starts waiting for one browser redirect to <paramref name="path"/> (for example "/lightning/callback").
    /// <paramref name="finished"/> is called exactly once, on the main thread: with the redirect's query when the
    /// browser arrives, or when the wait timed out or was cancelled. Starting a new wait cancels the one in
    /// progress. Returns null when no listener could be opened (the reason is logged).
    /// </summary>
    ILoginRedirect? Listen(string path, TimeSpan timeout, Action<LoginRedirectResult> finished);
}

/// <summary>One wait for a browser redirect.</summary>
public interface ILoginRedirect
{
    /// <summary>The address to send the browser back to, for example "http://127.0.0.1:40123/lightning/callback".</summary>
    string RedirectUri { get; }

    /// <summary>True until the redirect arrived, the wait timed out or was cancelled.</summary>
    bool IsListening { get; }

    /// <summary>Stops waiting; the finished callback then reports <see cref="LoginRedirectOutcome.Cancelled"/>.</summary>
    void Cancel();
}

public enum LoginRedirectOutcome
{
    /// <summary>The browser came back; <see cref="LoginRedirectResult.Query"/> holds its parameters.</summary>
    Received,

    /// <summary>Nobody came back in time.</summary>
    TimedOut,

    /// <summary>The game stopped waiting, or started another login.</summary>
    Cancelled,
}

/// <summary>How a wait for a browser redirect ended, with the redirect's parameters when it came.</summary>
public sealed record LoginRedirectResult(LoginRedirectOutcome Outcome, RedirectQuery Query);

/// <summary>A device that cannot receive browser redirects: every wait fails to start.</summary>
public sealed class NoLoginRedirectReceiver : ILoginRedirectReceiver
{
    public static readonly NoLoginRedirectReceiver Instance = new();

    public ILoginRedirect? Listen(string path, TimeSpan timeout, Action<LoginRedirectResult> finished) => null;
}
