namespace Tillora.Game.Features.Toast;

/// <summary>The message views, made by <see cref="ToastBuilder"/> and handed to <see cref="ToastUIController"/>, which reads them from here.</summary>
public sealed record ToastParts
{
    /// <summary>The short toast near the bottom, and the popup window with its OK button.</summary>
    public required ToastUI toastUI { get; init; }
    public required ToastUI PopUpUI { get; init; }
}
