using Tillora.Engine;

namespace Tillora.Game.Features.Notification;

/// <summary>The floating notifications' pieces, made by <see cref="NotificationBuilder"/> and handed to <see cref="SCR_Notification"/>.</summary>
public sealed record NotificationParts
{
    /// <summary>The layer that holds the shown copies.</summary>
    public required SceneObject Layer { get; init; }

    /// <summary>The floating-text template the copies are made of.</summary>
    public required SceneObject Template { get; init; }
}
