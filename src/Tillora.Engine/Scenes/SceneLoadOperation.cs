namespace Tillora.Engine;

/// <summary>
/// An asynchronous scene load. Progress climbs to 0.9 over a few frames; with <see cref="AllowActivation"/>
/// false the load holds there, otherwise (or once it is set to true) the scene replaces the loaded scenes at
/// the end of the frame and the operation is done. A scene registered with
/// <see cref="Scene.RegisterInSteps"/> is built meanwhile, a few steps each frame; once it may activate, what is
/// left of it is built and its hooks run behind the loaded scenes, a few each frame, before it replaces them, so
/// the operation is done some frames after the activation is allowed.
/// </summary>
public sealed class SceneLoadOperation : AsyncOperation
{
    internal const int PreparationFrames = 3;
    private float _progress;
    internal int FramesPrepared;

    internal SceneLoadOperation(string sceneName) => SceneName = sceneName;

    /// <summary>The scene being built ahead for this load, when its builder works in steps.</summary>
    internal SceneSystem.AheadBuild? Ahead;

    public string SceneName { get; }

    /// <summary>While false the load stops at <see cref="Progress"/> 0.9.</summary>
    public bool AllowActivation { get; set; } = true;

    public override float Progress => _progress;

    private Action<SceneLoadOperation>? _completed;

    /// <summary>Raised on the main thread when the scene has been activated; a handler added afterwards runs at once.</summary>
    public event Action<SceneLoadOperation>? Completed
    {
        add
        {
            if (value == null) return;
            if (IsDone) Invoke(value);
            else _completed += value;
        }
        remove => _completed -= value;
    }

    private void Invoke(Action<SceneLoadOperation> handler)
    {
        try { handler(this); }
        catch (Exception e) { Log.Exception(e, "scene load completion"); }
    }

    internal void SetProgress(float p) => _progress = p;

    internal void Complete()
    {
        _progress = 1f;
        IsDone = true;
        var handler = _completed;
        _completed = null;
        if (handler != null) Invoke(handler);
    }
}
