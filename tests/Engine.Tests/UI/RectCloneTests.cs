/*
 * Checks that instantiating a UI object copies its rect layout, for the root of the copy and for a
 * nested child. The clone goes under the same canvas as the source, so equal settings must also
 * give equal rects.
 */
using System.Numerics;
using Engine.UI;

namespace Engine.Tests.UI;

public class RectCloneTests : UITestBase
{
    [Fact]
    public void A_cloned_rect_keeps_its_anchors_pivot_size_and_place()
    {
        var canvas = NewCanvas();
        // Spans the top edge: 1280 - 40 = 1240 wide and 80 high. No value is a plain centred
        // default, so a setting lost in cloning would show.
        var panel = NewRect("Panel", canvas.transform, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(5, -20), new Vector2(-40, 80));
        var badge = NewRect("Badge", panel, Vector2.One, Vector2.One, Vector2.One, new Vector2(-4, -4), new Vector2(32, 32));

        var clone = EngineObject.Instantiate(panel.gameObject, canvas.transform);
        var clonePanel = (RectTransform)clone.transform;
        var cloneBadge = (RectTransform)clonePanel.Find("Badge")!;

        Assert.Equal((panel.anchorMin, panel.anchorMax, panel.pivot, panel.sizeDelta, panel.anchoredPosition),
            (clonePanel.anchorMin, clonePanel.anchorMax, clonePanel.pivot, clonePanel.sizeDelta, clonePanel.anchoredPosition));
        // The badge's rect and position are compared as well, which covers the copied child and
        // not just the root.
        Assert.Equal(badge.rect, cloneBadge.rect);
        Assert.Equal(badge.anchoredPosition, cloneBadge.anchoredPosition);
    }
}
