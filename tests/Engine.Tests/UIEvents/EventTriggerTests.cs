/*
 * Registers callbacks on an EventTrigger, drags across a 400x40 bar and checks the order of the
 * calls and the position they see.
 */
using System.Numerics;
using Engine.EventSystems;

namespace Engine.Tests.UIEvents;

public class EventTriggerTests : UIEventsTestBase
{
    [Fact]
    public void A_trigger_maps_press_drag_and_release_to_its_callbacks()
    {
        var canvas = NewEventCanvas();
        var bar = NewImage("ProgressBar", canvas.transform, new Vector2(400, 40));
        var trigger = bar.gameObject.AddComponent<EventTrigger>();
        var seen = new List<string>();
        trigger.Add(EventTriggerType.PointerDown, _ => seen.Add("down"));
        trigger.Add(EventTriggerType.BeginDrag, _ => seen.Add("begin"));
        trigger.Add(EventTriggerType.EndDrag, _ => seen.Add("end"));
        // The returned entry is kept so that it can be removed later. The callback receives the
        // general event data, so it is cast to read the position.
        var up = trigger.Add(EventTriggerType.PointerUp, d => seen.Add("up@" + ((PointerEventData)d).position.X));
        Settle();

        Press(600, 360);
        MoveTo(660, 360);
        Release(660, 360);
        Assert.Equal(["down", "begin", "up@660", "end"], seen);

        trigger.triggers.Remove(up);
        seen.Clear();
        // Pressed and released in place, so no drag callbacks run, and the removed Up entry leaves
        // only down.
        Press(600, 360);
        Release(600, 360);
        Assert.Equal(["down"], seen);
    }
}
