using System.Numerics;
using Tillora.Engine;

namespace Tillora.Game.Core;

/// <summary>The pointer events a <see cref="PointerTrigger"/> reports.</summary>
public enum EventTriggerType
{
    PointerEnter,
    PointerExit,
    PointerDown,
    PointerUp,
    PointerClick,
}

/// <summary>What a pointer listener is told: the pointer's canvas position when the event fired.</summary>
public sealed class PointerEventData
{
    public Vector2 position;
}

public static class ExtensionMethods
{
    /// <summary>Adds to <paramref name="trigger"/> an entry for <paramref name="eventType"/> that calls <paramref name="listener"/> with the pointer data.</summary>
    public static void AddListener(this PointerTrigger trigger, EventTriggerType eventType, Action<PointerEventData> listener)
    {
        var data = new PointerEventData();
        Action entry = () =>
        {
            data.position = Input.PointerPosition;
            listener(data);
        };
        switch (eventType)
        {
            case EventTriggerType.PointerEnter:
                trigger.OnPointerEnter.AddListener(entry);
                break;
            case EventTriggerType.PointerExit:
                trigger.OnPointerExit.AddListener(entry);
                break;
            case EventTriggerType.PointerDown:
                trigger.OnPointerDown.AddListener(entry);
                break;
            case EventTriggerType.PointerUp:
                trigger.OnPointerUp.AddListener(entry);
                break;
            case EventTriggerType.PointerClick:
                trigger.OnPointerClick.AddListener(entry);
                break;
        }
    }
}
