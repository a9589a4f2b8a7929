/*
 * Pins where FirstUIIconChange puts the icons of the home's left column. Column builds a bare
 * panel with the icons of Sizes; a test then marks icons as shown with InitIconShow, calls Init to
 * lay them out, and reads the positions back by name through At. Mail and missions are placed even
 * when no test asks for them.
 */
using Zorb.Platform;
using Zorb.Platform.UI;
using System.Numerics;
using Zorb.Platform.Hosting;

namespace Zorb.Game.Tests.Home;

public class IconColumnTests
{
    static readonly (string name, float h)[] Sizes =
    [
        ("BtnPass", 170), ("BtnMail", 130), ("BtnMission", 130), ("BtnGift", 130),
        ("BtnLimit", 130), ("BtnNotice", 130), ("BtnActTheme", 170), ("BtnActMission", 170),
    ];

    static FirstUIIconChange Column(HeadlessHost host, float mailHeight = 130)
    {
        // The host is taken only so that a caller must create one before the GameObjects below are
        // built.
        _ = host;
        var go = new GameObject("LeftPanel", typeof(RectTransform));
        var column = go.AddComponent<FirstUIIconChange>();
        column.Max_Max = 14;
        column.Max_Mid = 10;
        foreach (var (name, h) in Sizes)
        {
            var icon = (RectTransform)GameObject.CreateChild(name, go.transform).transform;
            icon.sizeDelta = new Vector2(150, name == "BtnMail" ? mailHeight : h);
            column.leftIconList.Add(icon);
        }
        return column;
    }

    static Vector2 At(FirstUIIconChange c, string name) =>
        c.leftIconList.First(i => i.gameObject.name == name).anchoredPosition;

    /// <summary>
    /// The step down is the upper icon's height plus a gap that depends on that height: 130 + 8 =
    /// 138, but 140 + 4 = 144.
    /// </summary>
    [Theory]
    [InlineData(130f, -138f)]
    [InlineData(140f, -144f)]
    public void Mail_tops_the_column_and_tasks_sit_below_it_by_the_gap_of_its_height(float mailHeight, float tasksY)
    {
        using var host = new HeadlessHost();
        var c = Column(host, mailHeight);
        c.Init();
        Assert.Equal(new Vector2(66, 0), At(c, "BtnMail"));
        Assert.Equal(new Vector2(82, tasksY), At(c, "BtnMission"));
        Assert.False(c.leftIconList[0].gameObject.activeSelf);
    }

    [Fact]
    public void Visible_icons_pack_without_holes_and_a_repeat_of_the_same_set_moves_nothing()
    {
        using var host = new HeadlessHost();
        var c = Column(host);
        c.InitIconShow("BtnPass", true);
        c.InitIconShow("BtnNotice", true);
        c.Init();
        // The 170-high pass icon has a gap of 10, so mail lands at -180; each 130-high icon then
        // adds 138, giving -318 and -456.
        Assert.Equal(new Vector2(66, 0), At(c, "BtnPass"));
        Assert.Equal(new Vector2(66, -180), At(c, "BtnMail"));
        Assert.Equal(new Vector2(82, -318), At(c, "BtnMission"));
        Assert.Equal(new Vector2(82, -456), At(c, "BtnNotice"));

        // Mail grows to 300, yet missions stay at -318 because the shown set is unchanged and Init
        // leaves the layout alone. BtnExtra has no icon in the list, but its name still joins the
        // end of IconTypeNew.
        c.leftIconList[1].sizeDelta = new Vector2(150, 300);
        c.Init();
        Assert.Equal(new Vector2(82, -318), At(c, "BtnMission"));
        c.InitIconShow("BtnExtra", true);
        c.Init();
        Assert.Equal("BtnExtra", c.IconTypeNew[^1]);
    }

    [Fact]
    public void On_a_short_screen_the_room_icon_moves_right_of_the_theme_icon()
    {
        using var host = new HeadlessHost(screenWidth: 1920, screenHeight: 720);
        var c = Column(host);
        foreach (var name in new[] { "BtnPass", "BtnGift", "BtnLimit", "BtnActTheme", "BtnActMission" }) c.InitIconShow(name, true);
        c.Init();
        var theme = At(c, "BtnActTheme");
        var room = At(c, "BtnActMission");
        Assert.True(room.X > theme.X, $"room at {room}, theme at {theme}");
    }
}
