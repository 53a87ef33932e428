namespace Tillora.Game.Platform;

/// <summary>
/// The query parameters of an address (a browser redirect or a deep link), parsed once: split at "&amp;" and
/// the first "=", "+" read as a space and percent escapes decoded (UTF-8). A name matches only a whole name,
/// ignoring case, so "CODE" is read as "code" while "barcode" and "code_verifier" are other names; of
/// repeated names the first counts. The fragment after "#" is not part of the query.
/// </summary>
public sealed class RedirectQuery
{
    public static readonly RedirectQuery Empty = new([]);

    private readonly List<KeyValuePair<string, string>> _pairs;

    private RedirectQuery(List<KeyValuePair<string, string>> pairs) => _pairs = pairs;

    /// <summary>The parameters in the order they came.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Pairs => _pairs;

    /// <summary>The decoded value of the first parameter named <paramref name="name"/>, or null when there is none.</summary>
    public string? Get(string name)
    {
        foreach (var pair in _pairs)
        {
            if (string.Equals(pair.Key, name, StringComparison.OrdinalIgnoreCase))
                return pair.Value;
        }
        return null;
    }

    public bool Has(string name) => Get(name) != null;

    /// <summary>The query of a whole address: what follows its first "?" up to a "#".</summary>
    public static RedirectQuery FromAddress(string? address)
    {
        if (string.IsNullOrEmpty(address))
            return Empty;
        int q = address.IndexOf('?');
        if (q < 0)
            return Empty;
        string rest = address[(q + 1)..];
        int hash = rest.IndexOf('#');
        return Parse(hash < 0 ? rest : rest[..hash]);
    }

    /// <summary>A query string without its "?" (a leading "?" is tolerated).</summary>
    public static RedirectQuery Parse(string? query)
    {
        var pairs = new List<KeyValuePair<string, string>>();
        if (string.IsNullOrEmpty(query))
            return new RedirectQuery(pairs);
        if (query[0] == '?')
            query = query[1..];
        foreach (string part in query.Split('&'))
        {
            if (part.Length == 0)
                continue;
            int eq = part.IndexOf('=');
            string name = Decode(eq < 0 ? part : part[..eq]);
            string value = eq < 0 ? "" : Decode(part[(eq + 1)..]);
            if (name.Length > 0)
                pairs.Add(new(name, value));
        }
        return new RedirectQuery(pairs);
    }

    // A malformed escape ("%zz", a lone "%") stays as written rather than failing the whole query.
    private static string Decode(string text) => Uri.UnescapeDataString(text.Replace('+', ' '));
}
