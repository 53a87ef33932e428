using Tillora.Engine;
using Tillora.Engine.Threading;

namespace Tillora.Game.Platform;

/// <summary>
/// Deep links for a host: <see cref="Activate"/> may be called from any thread; the links are raised on the
/// host's main thread at the start of a frame, in arrival order, and held while nobody listens.
/// </summary>
public sealed class DeepLinkHub(MainThreadQueue mainThread, string? launchUrl = null) : IDeepLinks
{
    private readonly object _gate = new();
    private readonly List<string> _held = [];
    private Action<string>? _listeners;

    public string? LaunchUrl { get; } = string.IsNullOrEmpty(launchUrl) ? null : launchUrl;

    public event Action<string> DeepLinkActivated
    {
        add
        {
            bool first;
            lock (_gate)
            {
                first = _listeners == null;
                _listeners += value;
            }
            if (first)
                mainThread.Post(Release);
        }
        remove
        {
            lock (_gate)
                _listeners -= value;
        }
    }

    /// <summary>Hands a link to the game; callable from any thread.</summary>
    public void Activate(string url)
    {
        if (string.IsNullOrEmpty(url))
            return;
        mainThread.Post(() => Deliver(url));
    }

    private void Deliver(string url)
    {
        lock (_gate)
            _held.Add(url);
        Release();
    }

    private void Release()
    {
        while (true)
        {
            Action<string>? listeners;
            string url;
            lock (_gate)
            {
                listeners = _listeners;
                if (listeners == null || _held.Count == 0)
                    return;
                url = _held[0];
                _held.RemoveAt(0);
            }
            try
            {
                listeners(url);
            }
            catch (Exception e)
            {
                Log.Exception(e, "A deep-link handler");
            }
        }
    }
}
