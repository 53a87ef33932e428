using System.Runtime.InteropServices;
using System.Text;

namespace Tillora.Server.Accounts;

/// <summary>
/// Look-alike names, after the Unicode security mechanisms (UTS #39), through the ICU library that
/// .NET already uses for globalization: the confusable skeleton of a text, and the script of a
/// character. Where ICU cannot be loaded the skeleton is the NFKC case fold alone and scripts are not
/// told apart (logged once by the caller through <see cref="Available"/>).
/// </summary>
internal static class Confusables
{
    private const int ScriptCommon = 0, ScriptInherited = 1;
    private const int ScriptHan = 17, ScriptHiragana = 20, ScriptKatakana = 22, ScriptHangul = 18, ScriptBopomofo = 5;

    private static readonly Lazy<Icu?> Library = new(Icu.TryLoad);

    /// <summary>Whether ICU's confusable data is in use.</summary>
    public static bool Available => Library.Value is not null;

    /// <summary>
    /// The key two names share when people cannot tell them apart: NFKC, upper case, the confusable
    /// skeleton, lower case, the skeleton again, lower case. The skeleton is case-sensitive: the
    /// upper-case pass makes names that differ only in case meet and catches "I" for "l" and "0" for
    /// "O"; the lower-case pass catches look-alikes of small letters ("rn" for "m").
    /// </summary>
    public static string Skeleton(string text)
    {
        var upper = text.Normalize(NormalizationForm.FormKC).ToUpperInvariant();
        if (Library.Value is not { } icu)
            return upper.ToLowerInvariant();
        return icu.Skeleton(icu.Skeleton(upper).ToLowerInvariant()).ToLowerInvariant().Normalize(NormalizationForm.FormC);
    }

    /// <summary>
    /// True when a word mixes scripts (Latin with Cyrillic, say). Digits, punctuation and combining
    /// marks belong to every script; Han with Hiragana and Katakana (Japanese), with Hangul (Korean)
    /// or with Bopomofo count as one.
    /// </summary>
    public static bool MixesScripts(string word)
    {
        if (Library.Value is not { } icu)
            return false;
        var scripts = new HashSet<int>();
        foreach (var rune in word.EnumerateRunes())
        {
            var script = icu.Script(rune.Value);
            if (script is not (ScriptCommon or ScriptInherited))
                scripts.Add(script);
        }
        if (scripts.Count <= 1)
            return false;
        scripts.Remove(ScriptHan);
        return !(scripts.IsSubsetOf([ScriptHiragana, ScriptKatakana]) || scripts.SetEquals([ScriptHangul]) || scripts.SetEquals([ScriptBopomofo]));
    }

    /// <summary>The few ICU entry points the checks need, bound by their versioned names.</summary>
    private sealed class Icu
    {
        [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
        private delegate IntPtr SpoofOpen(ref int status);

        [UnmanagedFunctionPointer(CallingConvention.Cdecl, CharSet = CharSet.Unicode)]
        private delegate int SpoofGetSkeleton(IntPtr checker, int type, [MarshalAs(UnmanagedType.LPWStr)] string id, int length,
            [Out] char[] destination, int capacity, ref int status);

        [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
        private delegate int ScriptOf(int codepoint, ref int status);

        private readonly Lock _gate = new();
        private readonly IntPtr _checker;
        private readonly SpoofGetSkeleton _skeleton;
        private readonly ScriptOf _script;

        private Icu(IntPtr checker, SpoofGetSkeleton skeleton, ScriptOf script)
        {
            _checker = checker;
            _skeleton = skeleton;
            _script = script;
        }

        public string Skeleton(string text)
        {
            lock (_gate)
            {
                var buffer = new char[Math.Max(16, text.Length * 4)];
                var status = 0;
                var length = _skeleton(_checker, 0, text, text.Length, buffer, buffer.Length, ref status);
                if (status == 15) // U_BUFFER_OVERFLOW_ERROR
                {
                    buffer = new char[length + 1];
                    status = 0;
                    length = _skeleton(_checker, 0, text, text.Length, buffer, buffer.Length, ref status);
                }
                return status > 0 ? text : new string(buffer, 0, length);
            }
        }

        public int Script(int codepoint)
        {
            var status = 0;
            var script = _script(codepoint, ref status);
            return status > 0 ? ScriptCommon : script;
        }

        public static Icu? TryLoad()
        {
            foreach (var (common, i18n, suffix) in Candidates())
            {
                if (!NativeLibrary.TryLoad(common, out var uc) || !NativeLibrary.TryLoad(i18n, out var i18))
                    continue;
                if (!NativeLibrary.TryGetExport(i18, "uspoof_open" + suffix, out var open)
                    || !NativeLibrary.TryGetExport(i18, "uspoof_getSkeleton" + suffix, out var skeleton)
                    || !NativeLibrary.TryGetExport(uc, "uscript_getScript" + suffix, out var script))
                    continue;
                var status = 0;
                var checker = Marshal.GetDelegateForFunctionPointer<SpoofOpen>(open)(ref status);
                if (status > 0 || checker == IntPtr.Zero)
                    continue;
                return new Icu(checker, Marshal.GetDelegateForFunctionPointer<SpoofGetSkeleton>(skeleton),
                    Marshal.GetDelegateForFunctionPointer<ScriptOf>(script));
            }
            return null;
        }

        // Linux names its libraries and symbols by ICU version; Windows and macOS ship one unversioned build.
        private static IEnumerable<(string Common, string I18n, string Suffix)> Candidates()
        {
            if (OperatingSystem.IsWindows())
            {
                yield return ("icu.dll", "icu.dll", "");
                yield break;
            }
            if (OperatingSystem.IsMacOS())
            {
                yield return ("libicucore.dylib", "libicucore.dylib", "");
                yield break;
            }
            for (var version = 90; version >= 50; version--)
                yield return ($"libicuuc.so.{version}", $"libicui18n.so.{version}", "_" + version);
        }
    }
}
