/*
 * Checks how a ScrollList shows part of a column by switching rows on and off. Five rows are put
 * behind a window of three, scrolled by single steps and by pages, then replaced by four new ones.
 * Changes are read after a frame, when the list has updated its rows and buttons.
 */
using System.Numerics;
using Gancho.Platform.Scenes;
using Gancho.Platform.UI;
using Gancho.Tests.UI;
using Xunit;

namespace Gancho.Tests.Online;

[Collection("platform: ScrollListTests")]
public sealed class ScrollListTests
{
    [Fact]
    public void The_list_shows_a_window_of_rows_scrolls_within_the_ends_and_starts_over_when_rebuilt()
    {
        using var w = new UiWorld();
        var content = w.Add<Panel>("Rows", 0, 0, 400, 300);
        var column = content.obj.AddComponent(new VerticalLayout());
        var up = w.Add<Button>("Up", 450, 0);
        var down = w.Add<Button>("Down", 450, 100);
        var list = content.obj.AddComponent(new ScrollList { visibleRows = 3, upButton = up, downButton = down });
        var row = Template.FromJson("Row", """{ "name": "Row", "components": [ { "type": "Panel", "fields": { "size": [400, 20] } } ] }""");
        for (int i = 0; i < 5; i++) column.AddRow(row).name = "R" + i;
        w.Frame();
        string Shown() => string.Join(",", column.rows.Where(r => r.activeSelf).Select(r => r.name));
        Assert.Equal("R0,R1,R2", Shown());
        Assert.Equal((false, true), (up.interactable, down.interactable));

        // With five rows and three visible, the first row shown can be 0 to 2. The steps go 0 to
        // 1, then a page down stops at 2, another step stays there, and a page up returns to 0.
        foreach (var (scroll, shown) in new (Action, string)[]
                 { (list.ScrollDown, "R1,R2,R3"), (list.ScrollPageDown, "R2,R3,R4"), (list.ScrollDown, "R2,R3,R4"), (list.ScrollPageUp, "R0,R1,R2") })
        {
            scroll();
            w.Frame();
            Assert.Equal(shown, Shown());
        }
        // Shown rows are laid out from the top of the column.
        list.ScrollTo(2);
        w.Frame();
        // The hidden rows above take no space, so the third row starts at the very top.
        Assert.Equal(content.screenRect.y, column.rows[2].GetComponent<Panel>()!.screenRect.y);
        Assert.Equal((true, false), (up.interactable, down.interactable));

        column.ClearRows();
        // The list stood at row 2 before the rebuild. Had it only been limited to the four new
        // rows it would start at N1, so N0 shows a real restart.
        for (int i = 0; i < 4; i++) column.AddRow(row).name = "N" + i;
        w.Frame();
        Assert.Equal("N0,N1,N2", Shown());
    }
}
