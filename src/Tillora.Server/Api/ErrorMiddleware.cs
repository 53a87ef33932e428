using Tillora.Contracts.Errors;

namespace Tillora.Server.Api;

/// <summary>Turns request failures into the structured error shape; nothing else leaks out.</summary>
internal sealed class ErrorMiddleware(RequestDelegate next, ILogger<ErrorMiddleware> logger)
{
    public async Task InvokeAsync(HttpContext context)
    {
        try
        {
            await next(context);
        }
        catch (ArgumentProblemException e) when (!context.Response.HasStarted)
        {
            await ApiProblem.Of(StatusCodes.Status400BadRequest, ApiErrorCodes.InvalidArgument, e.Message,
                new() { ["argument"] = e.Argument }).ExecuteAsync(context);
        }
        catch (RequestProblemException e) when (!context.Response.HasStarted)
        {
            await ApiProblem.Of(e.Status, e.Code, e.Message, e.Field is null ? null : new() { ["field"] = e.Field }).ExecuteAsync(context);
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
}
