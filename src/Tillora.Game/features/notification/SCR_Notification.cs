using System.Numerics;
using Tillora.Engine;
using Tillora.Game.Core;
using Tillora.Game.Platform;

namespace Tillora.Game.Features.Notification;

/// <summary>
/// Shows a floating text at a world point in the player's language, taken from the object pool.
/// The text's motion and its hiding belong to the template (<see cref="FloatingText"/> and <see cref="OffPool"/>).
/// </summary>
public sealed class SCR_Notification : Component, INotifications
{
    /// <summary>The scene's instance, set at creation.</summary>
    public static SCR_Notification ins => PerHost.Get<SCR_Notification>()!;

    /// <summary>The widest and narrowest pill, and the room between its edges and its text (canvas pixels).</summary>
    public const float MaxWidth = 820, MinWidth = 220, TextPadding = 24;

    /// <summary>True when the system language is Vietnamese.</summary>
    public static bool CheckLanguage() => DeviceLanguage.IsVietnamese;

    protected override void OnCreate()
    {
        PerHost.Claim(this);
        ServiceSlot.Claim<INotifications>(this);
    }

    private NotificationParts? _parts;

    /// <summary>The floating-text template and the copies' parent, as the builder made them; none before <see cref="Use"/>.</summary>
    public NotificationParts? Parts => _parts;

    /// <summary>Takes its pieces from the builder.</summary>
    public void Use(NotificationParts parts) => _parts = parts;

    protected override void OnDestroyed()
    {
        PerHost.Release(this);
        ServiceSlot.Release<INotifications>(this);
    }

    /// <summary>Shows <paramref name="VNI"/> on Vietnamese devices, <paramref name="ENG"/> on all others, at the world point <paramref name="pos"/>.</summary>
    public void ShowNotification(string VNI, string ENG, Vector3 pos)
    {
        if (_parts == null)
            return;
        var copy = SCR_Pool.GetFreeObject(_parts.Notification, _parts.poolParent, pos);
        var text = copy.GetInChildren<Text>(includeInactive: true);
        if (text != null)
        {
            text.text = CheckLanguage() ? VNI : ENG;
            FitToText(copy, text);
        }
    }

    // A pill as wide as its text (within the template's width), so a short "+110" is not a wide band.
    private static void FitToText(SceneObject pill, Text text)
    {
        if (pill.Transform is not RectTransform box || text.Transform is not RectTransform label)
            return;
        float pad = TextPadding;
        float width = Math.Clamp(text.PreferredSize.X + 2 * pad + 24, MinWidth, MaxWidth);
        box.SetSize(width, box.Size.Y);
        label.SetRect(pad, 0, width - 2 * pad, label.Size.Y);
    }
}
