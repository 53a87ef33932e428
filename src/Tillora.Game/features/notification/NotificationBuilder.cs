using Tillora.Engine;
using Tillora.Game.Art;
using Tillora.Game.Core;

namespace Tillora.Game.Features.Notification;

/// <summary>
/// The farm's floating notifications: a layer on the overlay holding <see cref="SCR_Notification"/>
/// and its floating-text template. Effects pooled in an earlier scene are forgotten first, since their
/// copies went with that scene.
/// </summary>
public static class NotificationBuilder
{
    public const float NotificationWidth = SCR_Notification.MaxWidth;
    public const float NotificationHeight = 120;

    public static void Build(SceneObject overlay)
    {
        SCR_Pool.Flush();

        // The layer is the copies' parent (tests and scripts look the copies up under "NotificationLayer").
        var layer = UiKit.Fill("NotificationLayer", overlay);
        var notification = layer.Add<SCR_Notification>();

        var templates = UiKit.Fill("NotificationTemplates", layer);
        templates.SetActive(false);
        notification.Use(new NotificationParts { poolParent = layer, Notification = BuildNotificationTemplate(templates) });
    }

    /// <summary>The floating text: a dark pill whose child 0 is the text; it rises, fades and hides after 1.6 s.</summary>
    private static SceneObject BuildNotificationTemplate(SceneObject parent)
    {
        var background = UiKit.Panel("Notification", parent, 0, 0, NotificationWidth, NotificationHeight, ArtNames.Toast);
        background.RaycastTarget = false;
        var root = background.Object;
        var text = UiKit.Label("txtNotification", root, SCR_Notification.TextPadding, 0, NotificationWidth - 2 * SCR_Notification.TextPadding, NotificationHeight - 6, "",
            LabelSize.Body, TextAlign.MiddleCenter, light: true);
        var motion = root.Add<FloatingText>();
        motion.graphics = [background, text];
        root.Add<OffPool>().timeOff = motion.duration;
        return root;
    }
}
