namespace Tillora.Game.Features.Toast;

/// <summary>The message views, made by <see cref="ToastBuilder"/> and handed to <see cref="ToastUIController"/>.</summary>
public sealed record ToastParts
{
    /// <summary>The short toast near the bottom, and the popup window with its OK button.</summary>
    public required ToastUI Toast { get; init; }
    public required ToastUI PopUp { get; init; }
}
