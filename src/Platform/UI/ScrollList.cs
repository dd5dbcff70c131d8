using Gancho.Platform.Scenes;

namespace Gancho.Platform.UI;

/// Shows a window of `visibleRows` rows of a column (`column`, else the one on its object) and scrolls it: the rows outside the
/// window are switched off, so the column stacks only those shown. Rows added later join the window from
/// the top; buttons (or keys bound to them) call ScrollUp and ScrollDown.
public sealed class ScrollList : Behaviour
{
    public int visibleRows = 8;
    /// Optional labels or buttons whose state follows the scroll (greyed at the ends).
    public Button? upButton, downButton;

    public VerticalLayout? column;

    public int first { get; private set; }

    int shownCount = -1, shownFirst = -1;

    protected override void FirstTick() => column ??= GetComponent<VerticalLayout>();

    /// The column's rows not being destroyed, counted without a list (this runs every frame).
    public int rowCount
    {
        get
        {
            if (column is null) return 0;
            int n = 0;
            foreach (var child in column.obj.Children)
                if (!child.destroyPending) n++;
            return n;
        }
    }

    public void ScrollUp() => ScrollTo(first - 1);
    public void ScrollDown() => ScrollTo(first + 1);
    public void ScrollPageDown() => ScrollTo(first + visibleRows);
    public void ScrollPageUp() => ScrollTo(first - visibleRows);

    public void ScrollTo(int row)
    {
        first = Math.Clamp(row, 0, Math.Max(0, rowCount - visibleRows));
        Apply();
    }

    // Rows come and go from game code (a rebuilt scoreboard); the window is checked every frame.
    protected override void LateTick()
    {
        if (column is null) return;
        int count = rowCount;
        if (count != shownCount)
        {
            if (count < shownCount || shownCount < 0) first = 0;
            first = Math.Clamp(first, 0, Math.Max(0, count - visibleRows));
        }
        if (count != shownCount || first != shownFirst) Apply();
    }

    void Apply()
    {
        if (column is null) return;
        var rows = column.rows;
        for (int i = 0; i < rows.Count; i++)
        {
            bool show = i >= first && i < first + visibleRows;
            if (rows[i].activeSelf != show) rows[i].SetActive(show);
        }
        shownCount = rows.Count;
        shownFirst = first;
        if (upButton is not null) upButton.interactable = first > 0;
        if (downButton is not null) downButton.interactable = first + visibleRows < rows.Count;
    }
}
