/*
 * Checks the dependency rules between the game's folders in two ways: with regular expressions
 * over the source files, and by reflection over the types and IL of the built assembly. The source
 * tests walk SourceFiles and match raw text, so a name in a comment or string counts as well. The
 * compiled test asks ReferencedTypes what a type names, which reads method bodies through
 * TypesInBody and unwraps the results with Flatten, and RoomOf then places each type. Every test
 * gathers its breaches first and asserts once, so a single run lists them all.
 */
using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;
using System.Text.RegularExpressions;

namespace Tillora.Game.Tests;

/// <summary>
/// The game's rooms import one way: scenes compose features, the earning layer and the farm, which build
/// on core, the content records, the platform interfaces and the art; core depends on the engine only. A
/// feature never imports another feature: what several need is a core service. Runtime code never
/// reaches into a scene builder, and the desktop executable starts the game through its entry points only.
/// </summary>
public sealed partial class RoomTests
{
    /// <summary>
    /// Keys are folder names in lower case, values are namespace parts with a capital. A room's
    /// right to use itself is not listed, because the tests grant it. A room without an entry, such
    /// as the scenes, is not checked, so a new room needs a line here.
    /// </summary>
    private static readonly Dictionary<string, string[]> Allowed = new()
    {
        ["core"] = [],
        ["art"] = [],
        ["platform"] = ["Core"],
        ["content"] = ["Core"],
        ["farm"] = ["Core", "Content", "Platform", "Art"],
        ["features"] = ["Core", "Content", "Farm", "Platform", "Art"],
        ["earn"] = ["Core", "Content", "Farm", "Platform", "Art"],
    };

    /// <summary>
    /// What the desktop executable may name of the game: the scenes it builds, the platform interfaces it
    /// implements, the content and art it loads and the farm's save keys, whole rooms; of the earning layer
    /// only its front door and the transfer code's setting. Never a feature, never core.
    /// </summary>
    private static readonly string[] DesktopRooms = ["Scenes", "Platform", "Content", "Art", "Farm"];

    private static readonly string[] DesktopEarnEntryPoints = ["Tillora.Game.Earn.EarnLayer", "Tillora.Game.Earn.Sync.TransferCode"];

    [Fact]
    public void Each_room_imports_only_the_rooms_below_it()
    {
        var wrong = new List<string>();
        foreach (var (room, allowed) in Allowed)
        {
            foreach (var file in SourceFiles(Path.Combine(GameSource(), room)))
            {
                foreach (Match m in RoomReference().Matches(File.ReadAllText(file)))
                {
                    var target = m.Groups[1].Value;
                    // For a file in "farm", Tillora.Game.Farm is its own room and
                    // Tillora.Game.Core is on the list, while Tillora.Game.Features is reported.
                    if (target != RoomNamespace(room) && !allowed.Contains(target))
                        wrong.Add($"{Path.GetRelativePath(GameSource(), file)} uses {target}");
                }
            }
        }

        Assert.True(wrong.Count == 0, "Rooms import only the rooms below them:\n" + string.Join("\n", wrong));
    }

    [Fact]
    public void A_feature_never_names_another_feature()
    {
        var features = Path.Combine(GameSource(), "features");
        // FeatureNamespace gives null for a folder in which no file declares a feature namespace;
        // such folders are dropped here.
        var names = Directory.GetDirectories(features).Select(FeatureNamespace).Where(n => n != null).Cast<string>().ToList();
        // Guards the test itself: if the lookup found few or no names, the pattern below would
        // have little to search for.
        Assert.True(names.Count > 5, "Every feature folder declares its namespace");
        // Finds a feature by its short name too. With Picker as a feature, "Picker.Open" and
        // "Features.Picker.Open" match, but "MyPicker.Open" and "Other.Picker.Open" do not,
        // because the lookbehind refuses a letter or dot in front.
        var anyFeature = new Regex(@"(?<![\w.])(?:Tillora\.Game\.)?(?:Features\.)?(" + string.Join("|", names) + @")\.[A-Z]");
        var wrong = new List<string>();
        foreach (var folder in Directory.GetDirectories(features))
        {
            var own = FeatureNamespace(folder);
            foreach (var file in SourceFiles(folder))
            {
                var text = File.ReadAllText(file);
                // Both patterns are needed: the first catches "using
                // Tillora.Game.Features.Picker;", where no member follows the name, and the second
                // catches names written without the full namespace.
                foreach (Match m in FeatureReference().Matches(text).Concat(anyFeature.Matches(text)))
                {
                    if (m.Groups[1].Value != own)
                        wrong.Add($"{Path.GetRelativePath(GameSource(), file)} names {m.Value}");
                }
            }
        }

        Assert.True(wrong.Count == 0, "A feature imports only core, farm, platform, art and itself:\n" + string.Join("\n", wrong));
    }

    /// <summary>
    /// The same arrows read from the compiled game: every type a room's code names (in a signature or in a
    /// method body), so that neither a global using nor a name written without its namespace slips by.
    /// </summary>
    [Fact]
    public void The_compiled_rooms_reference_only_the_rooms_below_them()
    {
        // A set, because a type often names the same other type many times; the ordinal sort keeps
        // the report in a stable order.
        var wrong = new SortedSet<string>(StringComparer.Ordinal);
        // PerHost only serves to get hold of the game's assembly. GetTypes returns nested types
        // too, so code inside lambdas and iterators, which can live in nested types, is read as
        // well.
        foreach (var type in typeof(Tillora.Game.Core.PerHost).Assembly.GetTypes())
        {
            var (room, feature) = RoomOf(type);
            if (room == null || room == "Scenes" || !Allowed.TryGetValue(room.ToLowerInvariant(), out var allowed))
                continue;
            foreach (var used in ReferencedTypes(type))
            {
                var (target, targetFeature) = RoomOf(used);
                // Types outside the game's rooms and types from other assemblies are not judged.
                if (target == null || used.Assembly != type.Assembly)
                    continue;
                // Inside one room everything is fine, except that two features must be the same
                // one: Features.Picker naming Features.Tutorial is a breach. Across rooms the list
                // decides, and as no list holds "Scenes", naming a scene type is a breach.
                var fine = target == room ? room != "Features" || targetFeature == feature : allowed.Contains(target);
                if (!fine)
                    wrong.Add($"{type.FullName} uses {used.FullName}");
            }
        }

        Assert.True(wrong.Count == 0, "The compiled rooms reference only the rooms below them:\n" + string.Join("\n", wrong));
    }

    [Fact]
    public void Folders_of_features_and_the_earning_layer_are_their_namespaces()
    {
        var wrong = new List<string>();
        foreach (var room in new[] { "features", "earn" })
        {
            foreach (var file in SourceFiles(Path.Combine(GameSource(), room)))
            {
                var relative = Path.GetRelativePath(GameSource(), Path.GetDirectoryName(file)!);
                // The folder features/picker gives "Tillora.Game.features.picker"; the comparison
                // ignores case, so a declared Tillora.Game.Features.Picker passes.
                var expected = "Tillora.Game." + string.Join('.', relative.Split(Path.DirectorySeparatorChar));
                // Without a file-scoped namespace the match fails and the group is empty, so the
                // file is reported.
                var declared = NamespaceLine().Match(File.ReadAllText(file)).Groups[1].Value;
                if (!string.Equals(declared, expected, StringComparison.OrdinalIgnoreCase))
                    wrong.Add($"{Path.GetRelativePath(GameSource(), file)} declares {declared}");
            }
        }

        Assert.True(wrong.Count == 0, "A file's namespace is its folder:\n" + string.Join("\n", wrong));
    }

    [Fact]
    public void The_desktop_reaches_the_game_only_through_its_entry_points()
    {
        var desktop = Path.GetFullPath(Path.Combine(GameSource(), "..", "Tillora.Desktop"));
        var wrong = new List<string>();
        foreach (var file in SourceFiles(desktop))
        {
            foreach (Match m in GamePath().Matches(File.ReadAllText(file)))
            {
                var path = m.Value;
                // GamePath matches at least one part after Tillora.Game, so index 2 exists:
                // "Tillora.Game.Farm.Keys" gives "Farm".
                var room = path.Split('.')[2];
                // An entry point must match whole or be followed by a dot:
                // "Tillora.Game.Earn.EarnLayer.Start" passes, "Tillora.Game.Earn.EarnLayerExtra"
                // does not. A plain "using Tillora.Game.Earn;" is reported too.
                var allowed = DesktopRooms.Contains(room)
                    || DesktopEarnEntryPoints.Any(entry => path == entry || path.StartsWith(entry + ".", StringComparison.Ordinal));
                if (!allowed)
                    wrong.Add($"{Path.GetRelativePath(desktop, file)} uses {path}");
            }
        }

        Assert.True(wrong.Count == 0, "The desktop names the game's scenes, platform, content, art, farm keys and the earning layer's entry points only:\n"
            + string.Join("\n", wrong));
    }

    [Fact]
    public void Runtime_code_never_reaches_into_a_scene_builder()
    {
        var wrong = new List<string>();
        foreach (var file in SourceFiles(GameSource()))
        {
            var relative = Path.GetRelativePath(GameSource(), file);
            if (relative.StartsWith("scenes", StringComparison.Ordinal) || file.EndsWith("Builder.cs", StringComparison.Ordinal)
                || IsEarnScenePart(relative))
                continue;
            foreach (Match m in BuilderUse().Matches(File.ReadAllText(file)))
                wrong.Add($"{relative} uses {m.Value}");
        }

        Assert.True(wrong.Count == 0, "Only builders and the scene composition use builders:\n" + string.Join("\n", wrong));
    }

    /// <summary>The room of a game type ("Features", "Farm", ...) and, for a feature, which one.</summary>
    private static (string? Room, string? Feature) RoomOf(Type type)
    {
        // "Tillora.Game.Features.Picker" gives ("Features", "Picker"), and "Tillora.Game" alone
        // gives nulls. The second part is also filled for other rooms, but the caller compares it
        // only within Features.
        var parts = (type.Namespace ?? "").Split('.');
        if (parts.Length < 3 || parts[0] != "Tillora" || parts[1] != "Game")
            return (null, null);
        return (parts[2], parts.Length > 3 ? parts[3] : null);
    }

    /// <summary>
    /// Lets TypesInBody look up an instruction by its numeric value; the table is built from the
    /// public static fields of OpCodes.
    /// </summary>
    private static readonly Dictionary<short, OpCode> OpCodesByValue = typeof(OpCodes)
        .GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!)
        .ToDictionary(o => o.Value);

    /// <summary>The types <paramref name="type"/> names: its base, interfaces, members' signatures and every type, field and method its code uses.</summary>
    private static IEnumerable<Type> ReferencedTypes(Type type)
    {
        // DeclaredOnly leaves inherited members out; they are checked with the type that declares
        // them.
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        var named = new List<Type?> { type.BaseType };
        named.AddRange(type.GetInterfaces());
        named.AddRange(type.GetFields(all).Select(f => f.FieldType));
        named.AddRange(type.GetProperties(all).Select(p => p.PropertyType));
        // GetMethods does not return constructors, so they are added, and both are handled as
        // MethodBase.
        foreach (var method in type.GetMethods(all).Cast<MethodBase>().Concat(type.GetConstructors(all)))
        {
            if (method is MethodInfo info)
                named.Add(info.ReturnType);
            named.AddRange(method.GetParameters().Select(p => p.ParameterType));
            named.AddRange(TypesInBody(method));
        }

        // BaseType is null for an interface, hence the filter.
        return named.Where(t => t != null).SelectMany(t => Flatten(t!));
    }

    /// <summary>
    /// Walks the IL one instruction at a time and yields the types behind its metadata tokens. A
    /// method without a body, such as an abstract one, yields nothing.
    /// </summary>
    private static IEnumerable<Type> TypesInBody(MethodBase method)
    {
        var il = method.GetMethodBody()?.GetILAsByteArray();
        if (il == null)
            yield break;
        // Tokens in generic code can refer to type parameters, and ResolveMember needs these
        // arguments to resolve them.
        var typeArgs = method.DeclaringType is { IsGenericType: true } d ? d.GetGenericArguments() : null;
        var methodArgs = method.IsGenericMethod ? method.GetGenericArguments() : null;
        for (var i = 0; i < il.Length;)
        {
            short value = il[i++];
            // 0xFE opens a two-byte instruction: the bytes FE 01 become 0xFE01, wrapped to the
            // negative short under which OpCode.Value stores it.
            if (value == 0xFE)
                value = unchecked((short)(0xFE00 | il[i++]));
            var op = OpCodesByValue[value];
            // The operand's length in bytes must be exact, or every later instruction is read from
            // the wrong place. A switch holds a count and one 4-byte target per case: three cases
            // take 4 + 4 * 3 = 16 bytes.
            var size = op.OperandType switch
            {
                OperandType.InlineNone => 0,
                OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
                OperandType.InlineVar => 2,
                OperandType.InlineI8 or OperandType.InlineR => 8,
                OperandType.InlineSwitch => 4 + 4 * BitConverter.ToInt32(il, i),
                _ => 4,
            };
            if (op.OperandType is OperandType.InlineField or OperandType.InlineMethod or OperandType.InlineTok or OperandType.InlineType)
            {
                // A token that fails to resolve leaves this null and the walk goes on. The results
                // are yielded after the try, because C# allows no yield return inside a try that
                // has a catch.
                MemberInfo? member = null;
                try
                {
                    member = method.Module.ResolveMember(BitConverter.ToInt32(il, i), typeArgs, methodArgs);
                }
                catch (ArgumentException)
                {
                }

                switch (member)
                {
                    case Type t:
                        yield return t;
                        break;
                    case FieldInfo f:
                        yield return f.DeclaringType!;
                        yield return f.FieldType;
                        break;
                    // A call such as Find<Picker>() yields the declaring type and Picker, the
                    // generic argument.
                    case MethodBase m:
                        if (m.DeclaringType != null)
                            yield return m.DeclaringType;
                        if (m.IsGenericMethod)
                            foreach (var a in m.GetGenericArguments())
                                yield return a;
                        break;
                }
            }

            i += size;
        }
    }

    /// <summary>A type with the types it is made of: element types and generic arguments.</summary>
    private static IEnumerable<Type> Flatten(Type type)
    {
        // An array, by-ref or pointer type is replaced by its element type, so Foo[] gives Foo.
        if (type.HasElementType)
        {
            foreach (var t in Flatten(type.GetElementType()!))
                yield return t;
            yield break;
        }

        yield return type;
        // List<Foo[]> gives List<Foo[]> and Foo. An open definition is not unwrapped, as its
        // arguments are merely its own parameters.
        if (type.IsGenericType && !type.IsGenericTypeDefinition)
            foreach (var a in type.GetGenericArguments())
                foreach (var t in Flatten(a))
                    yield return t;
    }

    // The earning layer's two scene parts compose its builders, as the scene lists compose the features'.
    private static bool IsEarnScenePart(string relative) =>
        Path.GetDirectoryName(relative) == "earn" && relative.EndsWith("Part.cs", StringComparison.Ordinal);

    private static string RoomNamespace(string room) => char.ToUpperInvariant(room[0]) + room[1..];

    /// <summary>The last part of the namespace the folder's files declare (folder "sellconfirm" is "SellConfirm").</summary>
    private static string? FeatureNamespace(string folder) =>
        SourceFiles(folder).Select(f => NamespaceLine().Match(File.ReadAllText(f)).Groups[1].Value)
            .FirstOrDefault(n => n.StartsWith("Tillora.Game.Features.", StringComparison.Ordinal))?["Tillora.Game.Features.".Length..];

    /// <summary>
    /// Build folders are skipped by whole path parts below the given folder, so a "bin" higher up
    /// in the path does not matter.
    /// </summary>
    private static IEnumerable<string> SourceFiles(string folder) =>
        Directory.GetFiles(folder, "*.cs", SearchOption.AllDirectories).Where(f =>
        {
            var parts = Path.GetRelativePath(folder, f).Split(Path.DirectorySeparatorChar);
            return !parts.Contains("bin") && !parts.Contains("obj");
        });

    [GeneratedRegex(@"\bTillora\.Game\.([A-Z][A-Za-z]+)")]
    private static partial Regex RoomReference();

    [GeneratedRegex(@"\bTillora\.Game\.Features\.([A-Z][A-Za-z]+)")]
    private static partial Regex FeatureReference();

    [GeneratedRegex(@"\bTillora\.Game(?:\.[A-Z][A-Za-z]*)+")]
    private static partial Regex GamePath();

    [GeneratedRegex(@"(?m)^namespace\s+([\w.]+)\s*;")]
    private static partial Regex NamespaceLine();

    /// <summary>
    /// Matches a member reached through a builder's name, as in "FarmBuilder.Build"; the lookahead
    /// keeps StringBuilder out.
    /// </summary>
    [GeneratedRegex(@"\b(?!String)[A-Z][A-Za-z]*Builder\.[A-Z][A-Za-z]*")]
    private static partial Regex BuilderUse();

    /// <summary>
    /// The compiler fills in this file's own path when the argument is omitted, so callers pass
    /// nothing. Two folders up and down into src lies the game, so moving this file breaks the
    /// path.
    /// </summary>
    private static string GameSource([CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "src", "Tillora.Game"));
}
