/*
 * Checks the sizes and places that layout groups give their children, and when that work is done.
 * A test builds boxes under a UiRig, sets up a group and steps the host before reading, since
 * changes to groups and rows show up in the next frame. Boxes are placed in canvas units with y
 * rising from the bottom, while Screen gives rectangles whose y falls from the top of a 1920 high
 * screen. The last test counts reads of a child's preferred height to tell whether a layout pass
 * took place.
 */
using System.Numerics;

namespace Quillmere.Engine.Tests;

public class LayoutTests
{
    private static Rect Screen(GameObject g) => g.GetComponent<RectTransform>()!.screenRect;

    [Fact]
    public void Vertical_group_stacks_rows_with_padding_and_spacing_and_follows_changes()
    {
        using var ui = new UiRig();
        var list = ui.Box("List", 100, 500, 600, 1000); // screen y 420..1420
        var group = list.AddComponent<VerticalLayoutGroup>();
        group.padding = new RectOffset(10, 20, 30, 40);
        group.spacing = 5;
        var rows = Enumerable.Range(0, 3).Select(i => UiRig.Box(list.transform, $"Row {i}", 0, 0, 200, 100 + i * 10)).ToList();
        ui.host.Step();

        // The first row starts at the list's corner plus the left and top padding: 100 + 10 and
        // 420 + 30. The next ones add the heights above and the spacing: 450 + 100 + 5 = 555, then
        // 555 + 110 + 5 = 670.
        Assert.Equal([new Rect(110, 450, 200, 100), new Rect(110, 555, 200, 110), new Rect(110, 670, 200, 120)], rows.Select(Screen));

        // Hiding a row closes the gap; a new row lands at the end next frame.
        rows[0].SetActive(false);
        UiRig.Box(list.transform, "Row 3", 0, 0, 200, 50);
        ui.host.Step();
        Assert.Equal(450f, Screen(rows[1]).y, 3);
        Assert.Equal(450f + 110 + 5 + 120 + 5, Screen(list.transform.Find("Row 3")!.gameObject).y, 3);

        // Alignment moves the block when it does not fill the group.
        group.childAlignment = TextAnchor.LowerRight;
        ui.host.Step();
        // The new row is now the last one, so it rests on the bottom padding: 1420 - 40 - 50 =
        // 1330. The right edge works the same way from 700, giving x 480.
        Assert.Equal(1420f - 40 - 50, Screen(list.transform.Find("Row 3")!.gameObject).y, 3);
        Assert.Equal(700f - 20 - 200, Screen(rows[1]).x, 3);
    }

    [Fact]
    public void Controlled_sizes_use_layout_elements_and_share_spare_room()
    {
        using var ui = new UiRig();
        var bar = ui.Box("Bar", 0, 0, 1000, 200);
        var group = bar.AddComponent<HorizontalLayoutGroup>();
        group.childControlWidth = group.childControlHeight = true;
        group.childForceExpandHeight = true;
        var fixedOne = UiRig.Box(bar.transform, "Icon", 0, 0, 50, 50);
        var icon = fixedOne.AddComponent<LayoutElement>();
        icon.preferredWidth = 200;
        var grow = UiRig.Box(bar.transform, "Label", 0, 0, 50, 50);
        grow.AddComponent<LayoutElement>().flexibleWidth = 1;
        var ignored = UiRig.Box(bar.transform, "Badge", 900, 150, 40, 40);
        ignored.AddComponent<LayoutElement>().ignoreLayout = true;
        ui.host.Step();

        // The icon takes its preferred 200, and the label, the only child with a flexible width,
        // takes the other 800 of the bar. Both grow from 50 to the bar's full height of 200.
        Assert.Equal(new Rect(0, 1720, 200, 200), Screen(fixedOne));
        Assert.Equal(new Rect(200, 1720, 800, 200), Screen(grow));
        // The ignored badge keeps the place and size it was built with: 1920 - 150 - 40 = 1730
        // from the top. It also takes no room from the two others.
        Assert.Equal(new Rect(900, 1920 - 190, 40, 40), Screen(ignored));

        // Changing the element's value is enough to trigger a new layout; the group itself isn't
        // touched.
        icon.preferredWidth = 300;
        ui.host.Step();
        Assert.Equal(new Rect(300, 1720, 700, 200), Screen(grow));
    }

    [Fact]
    public void Grid_fills_rows_of_cells_and_the_fitter_grows_the_content()
    {
        using var ui = new UiRig();
        var content = ui.Box("Grid", 0, 920, 700, 0); // top edge at screen y 1000 once fitted upwards
        var rt = content.GetComponent<RectTransform>()!;
        // With the pivot at the top left, the top edge stays at canvas y 1000 (920 on screen)
        // while the fitter changes the height, so the content grows downwards from there.
        rt.pivot = new Vector2(0, 1);
        rt.anchoredPosition = new Vector2(0, 1000);
        var grid = content.AddComponent<GridLayoutGroup>();
        grid.cellSize = new Vector2(300, 200);
        grid.spacing = new Vector2(20, 10);
        grid.padding = new RectOffset(10, 10, 10, 10);
        content.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var cells = Enumerable.Range(0, 5).Select(i => UiRig.Box(content.transform, $"Cell {i}", 0, 0, 1, 1)).ToList();
        ui.host.Step();

        // 700 wide fits two 300 columns: three rows.
        Assert.Equal(10 + 3 * 200 + 2 * 10 + 10, rt.rect.height, 3);
        // Cells are built 1 by 1 and take their size from the grid. The second starts at 10 + 300
        // + 20 = 330, and the fifth opens the third row at 930 + 2 * (200 + 10) = 1350.
        Assert.Equal(new Rect(10, 930, 300, 200), Screen(cells[0]));
        Assert.Equal(new Rect(330, 930, 300, 200), Screen(cells[1]));
        Assert.Equal(new Rect(10, 1350, 300, 200), Screen(cells[4]));

        grid.constraint = GridLayoutGroup.Constraint.FixedColumnCount;
        grid.constraintCount = 1;
        ui.host.Step();
        // One fixed column overrides what the width could hold, so five cells make five rows: 10 +
        // 1000 + 40 + 10 = 1060.
        Assert.Equal(10 + 5 * 200 + 4 * 10 + 10, rt.rect.height, 3);
    }

    [Fact]
    public void Wrapped_texts_give_rows_their_height()
    {
        using var ui = new UiRig();
        var list = ui.Box("News", 0, 0, 400, 1900);
        var group = list.AddComponent<VerticalLayoutGroup>();
        group.childControlWidth = group.childControlHeight = true;
        var texts = new[] { "short", "a much longer line that wraps over a few lines" }.Select(s =>
        {
            var t = UiRig.Box(list.transform, s, 0, 0, 10, 10).AddComponent<Text>();
            t.fontSize = 40;
            t.text = s;
            return t;
        }).ToList();
        ui.host.Step();

        // The short text fills a single line, so its height serves as the unit for the other
        // checks and no font metric is written into the test.
        var one = texts[0].rectTransform.rect.height;
        Assert.Equal(400f, texts[1].rectTransform.rect.width, 3);
        Assert.True(texts[1].rectTransform.rect.height >= 3 * one - 0.1f);
        // No spacing is set, so the second row must begin just where the first ends.
        Assert.Equal(texts[0].rectTransform.screenRect.yMax, texts[1].rectTransform.screenRect.y, 3);

        texts[0].text = "short\nnow two lines";
        ui.host.Step();
        Assert.Equal(2 * one, texts[0].rectTransform.rect.height, 2);
    }

    /// <summary>
    /// A layout element that asks only for a height of 80 and counts how often it is asked. Its
    /// layoutVersion stays 0, so it never signals a change itself; new reads must be caused by
    /// something else.
    /// </summary>
    private sealed class CountingElement : Component, ILayoutElement
    {
        public int reads;
        public float minWidth => -1;
        public float preferredWidth => -1;
        public float flexibleWidth => -1;
        public float minHeight => -1;
        public float preferredHeight { get { reads++; return 80; } }
        public float flexibleHeight => -1;
        public int layoutPriority => 0;
        public int layoutVersion => 0;
    }

    [Fact]
    public void Layout_runs_only_when_something_changed()
    {
        using var ui = new UiRig();
        var list = ui.Box("List", 0, 0, 500, 1000);
        var group = list.AddComponent<VerticalLayoutGroup>();
        group.childControlHeight = true;
        var counter = UiRig.Box(list.transform, "Row", 0, 0, 500, 10).AddComponent<CountingElement>();
        ui.host.Step();
        ui.Draw();
        Assert.Equal(80f, counter.gameObject.GetComponent<RectTransform>()!.rect.height);

        // Taken after a step and a draw, so the first layout is already paid for. Ten idle frames
        // and another draw must add nothing to it.
        var settled = counter.reads;
        ui.host.Step(10);
        ui.Draw();
        Assert.Equal(settled, counter.reads);

        UiRig.Box(list.transform, "Another", 0, 0, 500, 10);
        ui.host.Step();
        Assert.True(counter.reads > settled);

        settled = counter.reads;
        // No step follows, so the extra reads prove that the forced rebuild works at once, even
        // with nothing changed.
        LayoutRebuilder.ForceRebuildLayoutImmediate(list.GetComponent<RectTransform>()!);
        Assert.True(counter.reads > settled);
    }
}
