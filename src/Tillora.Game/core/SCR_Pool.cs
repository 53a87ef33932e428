using System.Numerics;
using Tillora.Engine;

namespace Tillora.Game.Core;

/// <summary>
/// Hands out copies of template objects for short-lived effects. A copy is free when its own active
/// flag is off; a new copy is made only when every copy of the template is in use, so the pool grows
/// to the largest number of copies visible at once and never shrinks. A copy goes back simply by being
/// deactivated (see <see cref="OffPool"/>).
/// </summary>
public static class SCR_Pool
{
    /// <summary>One entry per template, in the order the templates were first requested (one list per host).</summary>
    public static List<PoolEntry> entries => PerHost.GetOrCreate<List<PoolEntry>>();

    /// <summary>
    /// A free copy of <paramref name="template"/>, placed at the world point <paramref name="pos"/> and
    /// activated. A reused copy keeps its parent; <paramref name="parent"/> is the parent of new copies.
    /// </summary>
    public static SceneObject GetFreeObject(SceneObject template, SceneObject? parent, Vector3 pos)
    {
        var list = GetObjectList(template);
        SceneObject? copy = null;
        for (var i = 0; i < list.Count; i++)
        {
            var candidate = list[i];
            if (IsGone(candidate))
            {
                // A copy that went with its scene can never be shown again: forget it.
                list.RemoveAt(i);
                i--;
                continue;
            }

            if (!candidate.ActiveSelf)
            {
                copy = candidate;
                break;
            }
        }

        if (copy == null)
        {
            // Made beside the template and kept inactive until it is placed, so that the copy's own
            // start-up already sees its parent and position.
            copy = SceneObject.Clone(template, template.Parent);
            copy.SetActive(false);
            copy.SetParent(parent, true);
            list.Add(copy);
        }

        copy.Transform.Position = pos;
        copy.SetActive(true);
        return copy;
    }

    /// <summary>The list of copies of <paramref name="template"/>, empty and registered for a new template.</summary>
    public static List<SceneObject> GetObjectList(SceneObject template)
    {
        for (var i = 0; i < entries.Count; i++)
        {
            if (ReferenceEquals(entries[i].template, template))
                return entries[i].list;
        }

        var entry = new PoolEntry(template);
        entries.Add(entry);
        return entry.list;
    }

    /// <summary>Detaches every copy of every entry from its parent, keeping its world position, and deactivates it.</summary>
    public static void DeactivateAllObject()
    {
        foreach (var entry in entries)
        {
            foreach (var copy in entry.list)
            {
                if (IsGone(copy))
                    continue;
                copy.SetParent(null, true);
                copy.SetActive(false);
            }
        }
    }

    /// <summary>Forgets every entry; the copies themselves stay as they are.</summary>
    public static void Flush() => entries.Clear();

    private static bool IsGone(SceneObject copy) => copy.IsDestroyed;
}
