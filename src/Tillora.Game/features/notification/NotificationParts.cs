using Tillora.Engine;

namespace Tillora.Game.Features.Notification;

/// <summary>The floating notifications' pieces, made by <see cref="NotificationBuilder"/> and handed to <see cref="SCR_Notification"/>, which reads them from here.</summary>
public sealed record NotificationParts
{
    /// <summary>The floating-text template the copies are made of; its one text carries the message.</summary>
    public required SceneObject Notification { get; init; }

    /// <summary>The parent of the copies shown.</summary>
    public required SceneObject poolParent { get; init; }
}
