/*
 * Takes a snapshot of the running engine and renders it as indented JSON, returned as a string or
 * written to disk. One root object is filled in a fixed order: clock values, scene names, objects,
 * preferences, log lines. The objects come from a depth-first walk of each loaded scene, starting
 * at its roots. The walk emits a flat array, so the hierarchy survives only in each entry's path
 * and in the order of entries.
 */
using System.Text;
using System.Text.Json;
using Tillora.Engine;

namespace Tillora.Desktop.Diagnostics;

/// <summary>
/// Writes the state of a running game as JSON: every scene object (path, name, active flags, world
/// position, text, image fill, button interactable, slider value, input text), the whole preference store,
/// game time and frame, and the last log lines. Call it inside the game's engine context.
/// </summary>
public static class DumpWriter
{
    public const int LogLines = 200;

    public static string Write(PreferenceStore prefs, IEnumerable<string> logLines)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions
        {
            Indented = true,
            Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        }))
        {
            w.WriteStartObject();
            w.WriteNumber("frame", Time.Frame);
            w.WriteNumber("time", Time.Now);
            w.WriteNumber("realTime", Time.RealNow);
            w.WriteStartArray("scenes");
            foreach (var scene in Scene.Loaded)
                w.WriteStringValue(scene.Name);
            w.WriteEndArray();

            w.WriteStartArray("objects");
            foreach (var scene in Scene.Loaded)
            {
                foreach (var root in scene.Roots)
                    WriteTree(w, scene, root);
            }
            w.WriteEndArray();

            w.WriteStartArray("prefs");
            // Ordinal sorting makes the order independent of the store and the machine's culture,
            // so two dumps can be compared line by line.
            foreach (var e in prefs.Entries.OrderBy(e => e.Key, StringComparer.Ordinal))
            {
                w.WriteStartObject();
                w.WriteString("key", e.Key);
                w.WriteString("type", e.Type.ToString().ToLowerInvariant());
                var inv = System.Globalization.CultureInfo.InvariantCulture;
                // Values are held as text and become JSON numbers only when they parse: Int "12"
                // gives 12, Int "abc" stays the string "abc". A Float "NaN" parses but is not
                // finite, and JSON has no such number, so it is also written as a string.
                if (e.Type == PreferenceType.Int && long.TryParse(e.Value, System.Globalization.NumberStyles.Integer, inv, out long i))
                    w.WriteNumber("value", i);
                else if (e.Type == PreferenceType.Float && double.TryParse(e.Value, System.Globalization.NumberStyles.Float, inv, out double f)
                    && double.IsFinite(f))
                    w.WriteNumber("value", f);
                else
                    w.WriteString("value", e.Value);
                w.WriteEndObject();
            }
            w.WriteEndArray();

            w.WriteStartArray("log");
            // The sequence is copied once because it is both counted and read. With 250 lines the
            // first 50 are skipped; with 200 or fewer none are.
            var lines = logLines.ToList();
            foreach (string line in lines.Skip(Math.Max(0, lines.Count - LogLines)))
                w.WriteStringValue(line);
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    public static void WriteFile(string path, PreferenceStore prefs, IEnumerable<string> logLines)
    {
        // Resolving to a full path first gives a bare file name a parent directory too; null is
        // left for a root path.
        string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir != null)
            Directory.CreateDirectory(dir);
        // The JSON is built before the file is opened, so an exception while building it leaves an
        // existing file untouched. The encoding writes no byte order mark.
        File.WriteAllText(path, Write(prefs, logLines), new UTF8Encoding(false));
    }

    /// <summary>
    /// Closes the object's own entry before visiting its children, which therefore follow as
    /// siblings in the same array. Inactive objects are written as well, marked by their flags.
    /// </summary>
    private static void WriteTree(Utf8JsonWriter w, GameScene scene, SceneObject o)
    {
        w.WriteStartObject();
        w.WriteString("scene", scene.Name);
        w.WriteString("path", o.Path);
        w.WriteString("name", o.Name);
        w.WriteBoolean("activeSelf", o.ActiveSelf);
        w.WriteBoolean("activeInHierarchy", o.ActiveInHierarchy);
        var p = o.Transform.Position;
        w.WriteStartArray("position");
        w.WriteNumberValue(Finite(p.X));
        w.WriteNumberValue(Finite(p.Y));
        w.WriteNumberValue(Finite(p.Z));
        w.WriteEndArray();
        if (o.Transform is RectTransform rt)
        {
            var r = rt.CanvasRect;
            w.WriteStartArray("rect");
            w.WriteNumberValue(Finite(r.X));
            w.WriteNumberValue(Finite(r.Y));
            w.WriteNumberValue(Finite(r.Width));
            w.WriteNumberValue(Finite(r.Height));
            w.WriteEndArray();
        }
        // From here on a key appears only when the object has the matching component, so a missing
        // key means a missing component, not an empty value.
        if (o.Get<Text>() is { } text)
            w.WriteString("text", text.Value);
        if (o.Get<Graphic>() is { } graphic)
            w.WriteString("color", graphic.DrawColor.ToHex());
        if (o.Get<Image>() is { } image)
        {
            w.WriteNumber("fill", Finite(image.FillAmount));
            if (image.Sprite != null)
                w.WriteString("sprite", image.Sprite.Name);
        }
        if (o.Get<Button>() is { } button)
            w.WriteBoolean("interactable", button.Interactable);
        if (o.Get<Slider>() is { } slider)
            w.WriteNumber("slider", Finite(slider.Value));
        if (o.Get<InputField>() is { } input)
        {
            w.WriteString("input", input.text);
            w.WriteBoolean("focused", input.IsFocused);
        }
        w.WriteEndObject();
        for (int i = 0; i < o.ChildCount; i++)
            WriteTree(w, scene, o.GetChild(i));
    }

    /// <summary>
    /// Replaces NaN and infinities with 0, because the JSON writer throws on them and one bad value
    /// would lose the whole dump.
    /// </summary>
    private static float Finite(float v) => float.IsFinite(v) ? v : 0;
}
