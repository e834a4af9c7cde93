using System.Numerics;

namespace Engine.UIElements;

public delegate void EventCallback<in TEventType>(TEventType evt);

/// <summary>
/// An event sent to an element. It bubbles: the target's callbacks run first, then each ancestor's, up to
/// the root, until a callback stops the propagation.
/// </summary>
public abstract class EventBase
{
    /// <summary>The element the event was sent to.</summary>
    public VisualElement? target { get; internal set; }

    /// <summary>The element whose callbacks are running.</summary>
    public VisualElement? currentTarget { get; internal set; }

    public bool isPropagationStopped { get; private set; }

    /// <summary>Ancestors do not receive the event; the remaining callbacks of the current element still run.</summary>
    public void StopPropagation() => isPropagationStopped = true;
}

/// <summary>A click (press and release on the same element) with a mouse button or a tap.</summary>
public sealed class ClickEvent : EventBase
{
    /// <summary>Where the pointer was, in screen pixels from the top-left corner, y down.</summary>
    public Vector2 position { get; internal set; }

    /// <summary>0 primary, 1 secondary, 2 middle.</summary>
    public int button { get; internal set; }

    public int clickCount { get; internal set; } = 1;
}

/// <summary>Sent by a control when its value changes by the user or by setting <c>value</c>.</summary>
public sealed class ChangeEvent<T> : EventBase
{
    public ChangeEvent(T previousValue, T newValue)
    {
        this.previousValue = previousValue;
        this.newValue = newValue;
    }

    public T previousValue { get; }
    public T newValue { get; }
}

/// <summary>A control with a value; setting <c>value</c> sends a <see cref="ChangeEvent{T}"/> when it changes.</summary>
public interface INotifyValueChanged<T>
{
    T value { get; set; }
    void SetValueWithoutNotify(T newValue);
}

public static class NotifyValueChangedExtensions
{
    public static bool RegisterValueChangedCallback<T>(this INotifyValueChanged<T> control, EventCallback<ChangeEvent<T>> callback)
    {
        if (control is not VisualElement element || callback is null)
        {
            PlatformLog.LogWarning("[UIElements] RegisterValueChangedCallback needs an element and a callback; ignored");
            return false;
        }
        element.RegisterCallback(callback);
        return true;
    }

    public static bool UnregisterValueChangedCallback<T>(this INotifyValueChanged<T> control, EventCallback<ChangeEvent<T>> callback)
    {
        if (control is not VisualElement element || callback is null) return false;
        element.UnregisterCallback(callback);
        return true;
    }
}
