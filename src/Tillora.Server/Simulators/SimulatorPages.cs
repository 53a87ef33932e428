/*
 * Builds the HTML answers and redirect addresses for the simulators' browser steps. Page wraps a
 * body in a fixed layout, and Error uses it for a short refusal answered with 400. Text becomes
 * markup only through Encode: Page encodes the title itself but inserts the body as it stands, so
 * whoever composes a body encodes each value in it first.
 */
using System.Text.Encodings.Web;

namespace Tillora.Server.Simulators;

/// <summary>The small HTML pages the simulators show in the browser.</summary>
internal static class SimulatorPages
{
    /// <summary>
    /// The default encoder also escapes quotes, so the result fits inside a double-quoted attribute
    /// as well as between tags.
    /// </summary>
    public static string Encode(string text) => HtmlEncoder.Default.Encode(text);

    /// <summary>
    /// With two dollar signs on the raw string, only doubled braces interpolate; the single braces
    /// of the CSS stay literal.
    /// </summary>
    public static IResult Page(string title, string body, int status = StatusCodes.Status200OK) => Results.Content($$"""
        <!DOCTYPE html>
        <html lang="en">
        <head>
        <meta charset="utf-8">
        <meta name="viewport" content="width=device-width, initial-scale=1">
        <title>{{Encode(title)}}</title>
        <style>
          body { font-family: system-ui, sans-serif; background: #f3efe6; color: #2d2a26; margin: 0; }
          main { max-width: 26rem; margin: 4rem auto; background: #fff; border-radius: 12px; padding: 2rem;
                 box-shadow: 0 4px 18px rgba(0,0,0,.12); }
          h1 { font-size: 1.4rem; margin-top: 0; }
          label { display: block; margin: 1rem 0 .3rem; font-weight: 600; }
          input { width: 100%; box-sizing: border-box; padding: .6rem; border: 1px solid #c9c2b4; border-radius: 8px; font-size: 1rem; }
          .buttons { display: flex; gap: .8rem; margin-top: 1.6rem; }
          button { flex: 1; padding: .8rem; border: 0; border-radius: 8px; font-size: 1rem; font-weight: 600; cursor: pointer; }
          .approve { background: #3a8a4f; color: #fff; }
          .deny { background: #e4ded2; color: #2d2a26; }
          .note { color: #6b655c; font-size: .9rem; }
          .error { color: #a33a2c; }
        </style>
        </head>
        <body><main>
        {{body}}
        </main></body>
        </html>
        """, "text/html; charset=utf-8", statusCode: status);

    /// <summary>
    /// Passes the raw title on because Page encodes it; encoding it here too would show "&amp;" as
    /// "&amp;amp;".
    /// </summary>
    public static IResult Error(string title, string message) =>
        Page(title, $"<h1>{Encode(title)}</h1><p class=\"error\">{Encode(message)}</p>", StatusCodes.Status400BadRequest);

    /// <summary>The address with query parameters appended (escaped), after a "?" or an "&amp;".</summary>
    public static string WithQuery(string address, params (string Name, string Value)[] parameters) =>
        address + (address.Contains('?') ? "&" : "?")
        + string.Join('&', parameters.Select(p => Uri.EscapeDataString(p.Name) + "=" + Uri.EscapeDataString(p.Value)));
}
