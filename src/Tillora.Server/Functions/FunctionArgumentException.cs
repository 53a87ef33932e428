namespace Tillora.Server.Functions;

/// <summary>
/// A server function's argument is missing or has the wrong type or value. The API answers it
/// 400 <c>InvalidArgument</c> with the argument's name; nothing was changed.
/// </summary>
internal sealed class FunctionArgumentException(string argument, string message) : Exception(message)
{
    /// <summary>The argument at fault, as the caller named it.</summary>
    public string Argument { get; } = argument;
}
