/*
 * Wraps answers in contract records through FunctionOutcome.Ok, so even a refusal carries status
 * 200 and is told apart by Success in the body.
 */
using Tillora.Contracts.Functions;

namespace Tillora.Server.Functions;

/// <summary>Shorthands for the common result record.</summary>
internal static class FunctionResults
{
    public static FunctionOutcome Ok(string type, string data) =>
        FunctionOutcome.Ok(new ResponseData { Type = type, Success = true, Data = data });

    public static FunctionOutcome Answer(string type, bool success, string data) =>
        FunctionOutcome.Ok(new ResponseData { Type = type, Success = success, Data = data });

    /// <summary>
    /// The message goes into Data, and Code is set as well, which Answer with success false leaves
    /// unset.
    /// </summary>
    public static FunctionOutcome Refused(string type, string code, string message) =>
        FunctionOutcome.Ok(new ResponseData { Type = type, Success = false, Data = message, Code = code });

    public static FunctionOutcome Balance(string type, decimal value) =>
        FunctionOutcome.Ok(new ResponseGetVarel { Type = type, Success = true, Data = value });
}
