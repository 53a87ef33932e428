using Tillora.Contracts.Errors;
using Tillora.Server.Functions;
using Tillora.Server.Hosting;

namespace Tillora.Server.Api;

/// <summary>Turns request failures into the structured error shape; nothing else leaks out.</summary>
internal sealed class ErrorMiddleware(RequestDelegate next, ILogger<ErrorMiddleware> logger)
{
    public async Task InvokeAsync(HttpContext context)
    {
        try
        {
            await next(context);
            // Answers the framework gives without a body (no such path, a method the path does not take)
            // get the same shape as every other error.
            if (!context.Response.HasStarted && context.Response.ContentLength is null or 0 && FrameworkAnswer(context) is var (code, message))
                await ApiProblem.Of(context.Response.StatusCode, code, message).ExecuteAsync(context);
        }
        catch (FunctionArgumentException e) when (!context.Response.HasStarted)
        {
            await ApiProblem.Of(StatusCodes.Status400BadRequest, ApiErrorCodes.InvalidArgument, e.Message,
                new() { ["argument"] = e.Argument }).ExecuteAsync(context);
        }
        catch (RequestProblemException e) when (!context.Response.HasStarted)
        {
            await ApiProblem.Of(e.Status, e.Code, e.Message, e.Field is null ? null : new() { ["field"] = e.Field }).ExecuteAsync(context);
        }
        catch (StorageUnavailableException) when (!context.Response.HasStarted)
        {
            context.Response.Headers.RetryAfter = "5";
            await ApiProblem.Of(StatusCodes.Status503ServiceUnavailable, ApiErrorCodes.StorageUnavailable,
                SystemEndpoints.StorageUnavailableMessage).ExecuteAsync(context);
        }
        catch (BadHttpRequestException e) when (!context.Response.HasStarted)
        {
            // The framework's own request checks (a parameter it could not bind, a body over its limit).
            var code = e.StatusCode == StatusCodes.Status413PayloadTooLarge ? ApiErrorCodes.RequestTooLarge : ApiErrorCodes.InvalidRequest;
            await ApiProblem.Of(e.StatusCode, code, "The request could not be read.").ExecuteAsync(context);
        }
        catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested)
        {
            // The caller went away; there is nobody to answer.
        }
        catch (Exception e) when (!context.Response.HasStarted)
        {
            logger.LogError(e, "Request {Method} {Path} failed", context.Request.Method, context.Request.Path.Value);
            await ApiProblem.Of(StatusCodes.Status500InternalServerError, ApiErrorCodes.InternalError,
                "The server could not complete the request.").ExecuteAsync(context);
        }
    }

    // The framework's own bodiless answers: no such path, a method or a content type the endpoint does not take.
    private static (string Code, string Message)? FrameworkAnswer(HttpContext context) => context.Response.StatusCode switch
    {
        StatusCodes.Status404NotFound => (ApiErrorCodes.NotFound, "No endpoint has this path."),
        StatusCodes.Status405MethodNotAllowed => (ApiErrorCodes.MethodNotAllowed, $"This endpoint does not take {context.Request.Method}."),
        StatusCodes.Status415UnsupportedMediaType => (ApiErrorCodes.UnsupportedMediaType, "The request body must be JSON, sent as Content-Type: application/json."),
        _ => null,
    };
}
