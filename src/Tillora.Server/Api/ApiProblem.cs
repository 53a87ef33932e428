using Tillora.Contracts.Errors;

namespace Tillora.Server.Api;

/// <summary>Builds answers in the one structured error shape.</summary>
internal static class ApiProblem
{
    public static IResult Of(int status, string code, string message, Dictionary<string, string>? details = null) =>
        Results.Json(new ApiError { Code = code, Message = message, Details = details }, ApiJson.Options, statusCode: status);

    public static IResult BadRequest(string message, string? field = null) =>
        Of(StatusCodes.Status400BadRequest, ApiErrorCodes.InvalidRequest, message,
            field is null ? null : new() { ["field"] = field });
}

/// <summary>Thrown by request parsing when an argument is missing or has the wrong type or value.</summary>
internal sealed class ArgumentProblemException(string argument, string message) : Exception(message)
{
    public string Argument { get; } = argument;
}
