/*
 * Shared helpers for the engine tests: a component that writes its life-cycle calls to a journal,
 * and builders for recorders, canvases and panels. AddRecorder and Canvas enter the host
 * themselves, while Panel relies on its caller having done so.
 */
using Tillora.Engine.Hosting;

namespace Tillora.Engine.Tests;

/// <summary>Records the life-cycle calls of every instance into a shared list.</summary>
public class Recorder : Component
{
    public List<string>? Journal;
    public string Label = "";

    /// <summary>
    /// Without a Journal the call is dropped silently, so a hook that runs before the field is set
    /// leaves no entry.
    /// </summary>
    private void Note(string hook) => Journal?.Add($"{Label}.{hook}");

    protected override void OnCreate() => Note("create");
    protected override void OnEnabled() => Note("enable");
    protected override void OnStart() => Note("start");
    protected override void OnFrame() => Note("frame");
    protected override void OnDisabled() => Note("disable");
    protected override void OnDestroyed() => Note("destroy");
}

internal static class TestScenes
{
    /// <summary>Adds a recorder to a new object in the host's current scene.</summary>
    public static Recorder AddRecorder(this HeadlessHost host, string name, List<string> journal, SceneObject? parent = null)
    {
        using var _ = host.Enter();
        var o = new SceneObject(name, parent);
        var r = o.Add<Recorder>();
        // Set only after Add returns, so this journal cannot show a hook that ran inside Add.
        r.Journal = journal;
        r.Label = name;
        return r;
    }

    public static SceneObject Canvas(this HeadlessHost host, string name = "Canvas", int sortOrder = 0)
    {
        using var _ = host.Enter();
        var o = SceneObject.CreateUi(name);
        o.Add<Canvas>().SortOrder = sortOrder;
        return o;
    }

    /// <summary>
    /// Call it inside host.Enter(), since it creates objects without entering a host. Pass image as
    /// false for a bare rectangle with no Image component.
    /// </summary>
    public static SceneObject Panel(SceneObject parent, string name, float x, float y, float w, float h, bool image = true)
    {
        var o = SceneObject.CreateUi(name, parent);
        o.RectTransform!.SetRect(x, y, w, h);
        if (image) o.Add<Image>();
        return o;
    }
}
