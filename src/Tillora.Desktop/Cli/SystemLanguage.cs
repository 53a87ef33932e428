namespace Tillora.Desktop.Cli;

/// <summary>The system's UI language as the game sees it ("Vietnamese" or "English").</summary>
public static class SystemLanguage
{
    public const string Vietnamese = "Vietnamese";
    public const string English = "English";

    /// <summary>
    /// <paramref name="langOption"/> ("vi"/"en") wins; otherwise the first set of LC_ALL, LC_MESSAGES and
    /// LANG decides, as the C library does for messages.
    /// </summary>
    public static string Detect(string? langOption, Func<string, string?> env)
    {
        if (langOption != null)
            return langOption == "vi" ? Vietnamese : English;
        foreach (string name in (string[])["LC_ALL", "LC_MESSAGES", "LANG"])
        {
            string? value = env(name);
            if (string.IsNullOrEmpty(value))
                continue;
            return IsVietnameseLocale(value) ? Vietnamese : English;
        }
        return English;
    }

    private static bool IsVietnameseLocale(string locale) =>
        locale.StartsWith("vi", StringComparison.OrdinalIgnoreCase)
        && (locale.Length == 2 || locale[2] is '_' or '-' or '.' or '@');
}
