using Microsoft.AspNetCore.Http.HttpResults;
using Tillora.Contracts.Errors;

namespace Tillora.Server.Api;

/// <summary>Builds answers in the one structured error shape.</summary>
internal static class ApiProblem
{
    public static JsonHttpResult<ApiError> Of(int status, string code, string message, Dictionary<string, string>? details = null) =>
        TypedResults.Json(new ApiError { Code = code, Message = message, Details = details }, ApiJson.Options, statusCode: status);

    public static JsonHttpResult<ApiError> BadRequest(string message, string? field = null) =>
        Of(StatusCodes.Status400BadRequest, ApiErrorCodes.InvalidRequest, message,
            field is null ? null : new() { ["field"] = field });

    /// <summary>Documents the error answers an endpoint may give, all in the error shape.</summary>
    public static RouteHandlerBuilder WithErrors(this RouteHandlerBuilder endpoint, params int[] statuses)
    {
        foreach (var status in statuses)
            endpoint.Produces<ApiError>(status, "application/json");
        return endpoint;
    }

    /// <summary>Documents the JSON body an endpoint reads.</summary>
    public static RouteHandlerBuilder WithBody<T>(this RouteHandlerBuilder endpoint) where T : notnull =>
        endpoint.Accepts<T>("application/json");
}
