/*
 * Holds three lists of the API together: the routes the running server maps, the operations in its
 * OpenAPI document and the headings in docs/api.md. Each list becomes a set of "METHOD /path"
 * strings with the parameter names removed by Normalise, and the mapped set is compared with the
 * other two. A route added, renamed or removed in one place alone therefore fails the test.
 */
using System.Net;
using System.Text.Json;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Tillora.Server.Tests.Support;

namespace Tillora.Server.Tests.Api;

public sealed partial class OpenApiTests
{
    [Fact]
    public async Task The_openapi_document_and_docs_api_md_name_exactly_the_routes_the_server_maps()
    {
        await using var server = await ServerHarness.StartAsync();
        var response = await server.Http.GetAsync("openapi/v1.json");
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        using var document = JsonDocument.Parse(await response.Content.ReadAsStringAsync());

        var endpoints = server.Services.GetRequiredService<EndpointDataSource>().Endpoints.OfType<RouteEndpoint>().ToList();
        // The simulators and the local ad network stand for outside hosts; they are mapped here, but
        // they are those services' interfaces, not this server's API.
        Assert.Contains(endpoints, e => IsOutsideHost(e.RoutePattern.RawText!));
        var ours = endpoints
            .Where(e => !e.RoutePattern.RawText!.StartsWith("/openapi", StringComparison.Ordinal) && !IsOutsideHost(e.RoutePattern.RawText!))
            .ToList();
        Assert.All(ours, e => Assert.True(e.Metadata.GetMetadata<IEndpointNameMetadata>() is not null, $"{e.RoutePattern.RawText} has a named handler"));
        // An endpoint that answers several methods gives one entry for each. The `!` means that a
        // route of ours without method metadata ends the test with an exception.
        var mapped = ours
            .SelectMany(e => e.Metadata.GetMetadata<Microsoft.AspNetCore.Routing.HttpMethodMetadata>()!.HttpMethods
                .Select(m => $"{m} {Normalise(e.RoutePattern.RawText!)}"))
            .ToHashSet();

        var paths = document.RootElement.GetProperty("paths");
        // Every property under a path is read as an operation, and its lower-case name is raised
        // to match: "get" becomes "GET /api/v1/account".
        var documented = paths.EnumerateObject()
            .SelectMany(p => p.Value.EnumerateObject().Select(op => $"{op.Name.ToUpperInvariant()} {Normalise(p.Name)}"))
            .ToHashSet();
        Assert.Equal(mapped.Order(), documented.Order());

        var docs = await File.ReadAllTextAsync(Path.Combine(RepositoryRoot(), "docs", "api.md"));
        var named = DocumentedRoute().Matches(docs).Select(m => $"{m.Groups[1].Value} {Normalise(m.Groups[2].Value)}").ToHashSet();
        Assert.Equal(mapped.Order(), named.Order());

        // Every operation says what it answers, and the errors are in the one error shape.
        Assert.True(document.RootElement.GetProperty("components").GetProperty("schemas").TryGetProperty("ApiError", out _), "The error record is described");
        foreach (var path in paths.EnumerateObject())
        {
            foreach (var operation in path.Value.EnumerateObject())
            {
                var responses = operation.Value.GetProperty("responses");
                Assert.True(responses.EnumerateObject().Any(r => r.Name.StartsWith('2')), $"{operation.Name} {path.Name} documents its answer");
                // The two POST routes named here are exempt from documenting a body; another POST
                // without a body has to join them or the test fails.
                if (operation.Name == "post" && path.Name is not ("/api/v1/auth/logout" or "/api/v1/farm/transfer-code"))
                    Assert.True(operation.Value.TryGetProperty("requestBody", out _), $"POST {path.Name} documents its body");
            }
        }
    }

    private static bool IsOutsideHost(string route) =>
        route.StartsWith("/sim/", StringComparison.Ordinal) || route.StartsWith("/adnet/", StringComparison.Ordinal);

    // Route parameters compared by position, not by name.
    private static string Normalise(string route) => RouteParameter().Replace("/" + route.TrimStart('/'), "{}");

    /// <summary>
    /// Climbs from the folder of the test binaries until a folder holds docs/api.md. Parent is null
    /// at the drive's root, which ends the loop and leads to the exception.
    /// </summary>
    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "docs", "api.md")))
                return dir.FullName;
        }
        throw new InvalidOperationException("docs/api.md not found above the test folder");
    }

    /// <summary>
    /// Reads level-three headings whose code span starts with a method. The path ends at a
    /// backtick, a question mark or white space, so `GET /x?top=5` counts as GET /x. Multiline lets
    /// ^ match at the start of each line.
    /// </summary>
    [GeneratedRegex(@"^###\s+`(GET|POST|PUT|DELETE|PATCH)\s+([^`?\s]+)", RegexOptions.Multiline)]
    private static partial Regex DocumentedRoute();

    /// <summary>
    /// Takes everything between the braces, constraints included, so {id} and {key:int} both become
    /// {}.
    /// </summary>
    [GeneratedRegex(@"\{[^}]*\}")]
    private static partial Regex RouteParameter();
}
