/*
 * Checks the label that swaps the shop and owned tabs while the catalogue scrolls. The static
 * Threshold is tested by itself for several screen shapes. For the swapping, Labels wires a
 * ScrollSwitchLabel to bare nodes, and the test moves the target, steps a frame and reads the
 * result as one word from State.
 */
using System.Numerics;
using Zorb.Platform;
using Zorb.Platform.Hosting;
using Zorb.Platform.UI;

namespace Zorb.Game.Tests.Catalogue;

public class ScrollSwitchLabelTests
{
    /// <summary>
    /// At 1920 x 1080 the whole header of 300 comes off: 100 - 300 = -200. Exactly two to one
    /// already counts as wide and keeps 100, and the 4:3 screen loses only part of the header.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, -200)]
    [InlineData(2160, 1080, 100)]
    [InlineData(2400, 1080, 100)]
    [InlineData(1920, 1440, -66.7f)]
    public void Screens_narrower_than_two_to_one_lower_the_threshold_by_the_shop_header(int width, int height, float threshold) =>
        Assert.Equal(threshold, ScrollSwitchLabel.Threshold(100, 300, width, height), 1);

    sealed class Labels
    {
        public readonly ScrollSwitchLabel Switch;
        public readonly RectTransform Target, Owned;
        public readonly GameObject[] Show, Hide;

        public Labels()
        {
            RectTransform Node(string name) => (RectTransform)new GameObject(name, typeof(RectTransform)).transform;
            var go = new GameObject("Switch", typeof(RectTransform));
            // The object stays inactive until its fields are set, so that the component doesn't
            // wake with null references.
            go.SetActive(false);
            Switch = go.AddComponent<ScrollSwitchLabel>();
            (Target, Owned) = (Node("Target"), Node("Owned"));
            Show = [Node("ShopOn").gameObject, Node("OwnedOn").gameObject];
            Hide = [Node("ShopOff").gameObject, Node("OwnedOff").gameObject];
            // Leaves ShopOff and OwnedOn showing, which State reads as "near".
            Show[0].SetActive(false);
            Hide[1].SetActive(false);
            (Switch.targetRt, Switch.scrollRt, Switch.label0Rt, Switch.showLabel, Switch.hideLabel, Switch.shopH) =
                (Target, Node("Top"), Owned, Show, Hide, 300);
            go.SetActive(true);
        }

        public string State => Show[0].activeSelf && Hide[1].activeSelf ? "far" : Hide[0].activeSelf && Show[1].activeSelf ? "near" : "mixed";
    }

    [Fact]
    public void The_tabs_swap_as_the_shop_header_passes_the_threshold_only_while_the_owned_section_has_cells()
    {
        using var host = new HeadlessHost();
        var l = new Labels();
        l.Target.position = new Vector3(0, -100, 0);
        host.Step();
        Assert.Equal("near", l.State);   // an empty owned section keeps the near state
        // One child is enough for the section to count as filled; from here the tabs follow the
        // target's height.
        new GameObject("Cell", typeof(RectTransform)).transform.SetParent(l.Owned, false);
        l.Target.position = new Vector3(0, -400, 0);
        host.Step();
        Assert.Equal("near", l.State);
        l.Target.position = new Vector3(0, -100, 0);
        host.Step();
        Assert.Equal("far", l.State);

        l.Switch.IsGuide = true;
        // At this height the tabs would swap to near, as they did above, but the guide flag holds
        // them.
        l.Target.position = new Vector3(0, -400, 0);
        host.Step(2);
        Assert.Equal("far", l.State);
    }
}
