/*
 * Checks how StackLayout places child panels along one axis, both when Arrange is called directly
 * and when a host frame does it. Children keep their size and their position on the other axis.
 */
using Roarshambo.Engine.Hosting;
using Roarshambo.Engine.Rendering;
using Roarshambo.Engine.UI;

namespace Roarshambo.Engine.Tests;

public class StackLayoutTests
{
    [Fact]
    public void ShownChildrenStackInOrderAndHiddenOnesTakeNoRoom()
    {
        using var host = HeadlessHost.CreateBare();
        var world = host.World;
        var canvas = world.CreateObject("canvas");
        canvas.AddComponent<Canvas>();
        var list = world.CreateObject("list", canvas);
        list.AddComponent<Panel>().Rect = new RectF(100, 50, 400, 600);
        var layout = list.AddComponent(new StackLayout { Padding = 10, Spacing = 5 });
        var rows = new List<Panel>();
        for (var i = 0; i < 4; i++)
        {
            var row = world.CreateObject("row" + i, list).AddComponent<Panel>();
            // The heights are 40, 50, 60 and 70. Y starts at 999 so that a row the layout did not
            // touch is easy to tell.
            row.Rect = new RectF(20, 999, 300, 40 + i * 10);
            rows.Add(row);
        }
        rows[1].GameObject.SetActive(false);

        layout.Arrange();

        // Row 0 starts at the padding, 10. Row 1 is hidden and keeps 999. Row 2 follows at 10 + 40
        // + 5 = 55, and row 3 at 55 + 60 + 5 = 120.
        rows.Select(r => r.Rect.Y).ShouldBe([10f, 999f, 55f, 120f]);
        rows.ShouldAllBe(r => r.Rect.X == 20);
        // The screen position adds the list's own corner: 100 + 20 and 50 + 120.
        rows[3].ScreenRect.ShouldBe(new RectF(120, 170, 300, 70));

        // Without a call, the next frame arranges too: a row shown again takes its place.
        rows[1].GameObject.SetActive(true);
        host.Step();
        rows.Select(r => r.Rect.Y).ShouldBe([10f, 55f, 110f, 175f]);
    }

    [Fact]
    public void HorizontalStackKeepsEachChildsHeightAndRow()
    {
        using var host = HeadlessHost.CreateBare();
        var world = host.World;
        var strip = world.CreateObject("strip");
        strip.AddComponent<Panel>();
        var layout = strip.AddComponent(new StackLayout { Horizontal = true, Spacing = 8 });
        var a = world.CreateObject("a", strip).AddComponent<Panel>();
        a.Rect = new RectF(0, 4, 50, 30);
        var b = world.CreateObject("b", strip).AddComponent<Panel>();
        b.Rect = new RectF(0, 6, 70, 20);
        layout.Arrange();
        a.Rect.ShouldBe(new RectF(0, 4, 50, 30));
        // X is a's width plus the spacing, 50 + 8 = 58.
        b.Rect.ShouldBe(new RectF(58, 6, 70, 20));
    }
}
