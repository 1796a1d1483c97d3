/*
 * Checks where the horizontal, vertical and grid layout groups put their children, and how a
 * content size fitter sizes its own object. Tests build a group with Group, add children with
 * Item, run a frame so that pending layout is carried out, and read the result through Placed,
 * which converts to top-left coordinates with y down. Several then change a child or a setting and
 * run another frame to see whether the layout follows. One test skips the frame and forces the
 * rebuild directly.
 */
using Engine;

namespace Engine.Tests.UI;

public sealed class LayoutGroupTests
{
    private readonly UIFixture ui = new();
    private readonly Canvas canvas = UIFixture.Canvas("UICanvas");

    /// <summary>
    /// Creates the group with a fixed size, which is the room its children have to share unless a
    /// fitter changes it.
    /// </summary>
    private T Group<T>(float width, float height) where T : Component
    {
        var group = UIFixture.Child(canvas, "group", typeof(T));
        group.sizeDelta = new Vector2(width, height);
        return group.GetComponent<T>()!;
    }

    /// <summary>
    /// The image and the layout element both describe the item's size, and the element's values win
    /// at its default priority. The default minimum of -1 leaves the minimum width unset.
    /// </summary>
    private static RectTransform Item(Component group, float preferredWidth, float preferredHeight, float minWidth = -1f)
    {
        var item = UIFixture.Child(group, "item", typeof(Image), typeof(LayoutElement));
        var element = item.GetComponent<LayoutElement>()!;
        (element.preferredWidth, element.preferredHeight, element.minWidth) = (preferredWidth, preferredHeight, minWidth);
        return item;
    }

    /// <summary>The child's rect from its group's top-left corner, y down: its scaled top-left corner and unscaled size.</summary>
    private static Rect Placed(RectTransform child)
    {
        // The anchored position is that of the pivot, so this holds for children anchored to the
        // group's top-left corner. Position (35, -20), size 50 x 30 and a centred pivot give x 35
        // - 25 = 10 and y 20 - 15 = 5. Scale affects the corner but not the reported size.
        var (size, position, scale) = (child.sizeDelta, child.anchoredPosition, child.localScale);
        return new Rect(position.x - size.x * child.pivot.x * scale.x, -position.y - size.y * (1f - child.pivot.y) * scale.y, size.x, size.y);
    }

    /// <summary>
    /// Results come in sibling order, whatever order the group placed them in, and include children
    /// that the layout skips.
    /// </summary>
    private static Rect[] Placed(Component group) =>
        [.. Enumerable.Range(0, group.transform.childCount).Select(i => Placed((RectTransform)group.transform.GetChild(i)))];

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 10f, 5f)]
    [InlineData(TextAnchor.MiddleCenter, 95f, 30f)]
    [InlineData(TextAnchor.LowerRight, 180f, 55f)]
    public void Horizontal_group_keeps_padding_and_spacing_and_aligns_what_does_not_fill_it(TextAnchor alignment, float x, float y)
    {
        // The padding is left, right, top, bottom. The items and two gaps take 200 of the 370 left
        // inside it, so 170 is spare: centring starts at 10 + 85 = 95 and right alignment at 10 +
        // 170 = 180. Vertically 50 is spare, giving 5, 30 and 55.
        var group = Group<HorizontalLayoutGroup>(400f, 100f);
        (group.padding, group.spacing, group.childAlignment) = (new RectOffset(10, 20, 5, 15), 10f, alignment);
        (group.childForceExpandWidth, group.childForceExpandHeight) = (false, false);
        Item(group, 50f, 30f);
        Item(group, 60f, 30f);
        Item(group, 70f, 30f);

        ui.Frame();

        Assert.Equal([new Rect(x, y, 50f, 30f), new Rect(x + 60f, y, 60f, 30f), new Rect(x + 130f, y, 70f, 30f)], Placed(group));
    }

    [Fact]
    public void Force_expand_shares_the_spare_room_and_a_short_group_lerps_from_min_to_preferred()
    {
        var group = Group<HorizontalLayoutGroup>(320f, 100f);
        // Gaps take 20 of the 320, and the 150 left over after the preferred widths is split three
        // ways, so the items grow from 50 to 100. Heights stretch to the full 100.
        group.spacing = 10f;
        Item(group, 50f, 30f);
        Item(group, 50f, 30f);
        Item(group, 50f, 30f);

        ui.Frame();
        Assert.Equal([new Rect(0f, 0f, 100f, 100f), new Rect(110f, 0f, 100f, 100f), new Rect(220f, 0f, 100f, 100f)], Placed(group));

        group.spacing = 0f;
        // Now the preferred total of 150 does not fit in 120. The fraction is (120 - 60) / (150 -
        // 60) = 2/3, so the widths are 20 + 30 x 2/3 = 40.
        group.rectTransform.sizeDelta = new Vector2(120f, 100f);
        foreach (Transform item in Enumerable.Range(0, 3).Select(group.transform.GetChild))
            item.GetComponent<LayoutElement>()!.minWidth = 20f;
        ui.Frame();
        Assert.All(Placed(group), r => Assert.Equal(40f, r.width, 3));   // two thirds of the way from min 20 to preferred 50
    }

    [Fact]
    public void Vertical_group_reverses_scales_and_leaves_sizes_it_does_not_control()
    {
        var group = Group<VerticalLayoutGroup>(200f, 300f);
        (group.childControlHeight, group.childForceExpandHeight, group.childForceExpandWidth) = (false, false, false);
        (group.reverseArrangement, group.childScaleHeight, group.spacing) = (true, true, 5f);
        var first = Item(group, 80f, -1f);
        // The group does not control heights here, so the height set by hand is what it reads for
        // placement. The width of 10 is overwritten with the preferred 80.
        first.sizeDelta = new Vector2(10f, 20f);
        var second = Item(group, 120f, -1f);
        second.sizeDelta = new Vector2(10f, 30f);
        second.localScale = new Vector3(1f, 2f, 1f);

        ui.Frame();

        // Reversing puts the second child on top. Its height of 30 is reported unscaled, though it
        // takes up 60 in the column.
        Assert.Equal(new Rect(0f, 0f, 120f, 30f), Placed(second));
        Assert.Equal(new Rect(0f, 65f, 80f, 20f), Placed(first));   // below the second child's 60 scaled units and the spacing
    }

    [Theory]
    [InlineData(GridLayoutGroup.Constraint.Flexible, GridLayoutGroup.Corner.UpperLeft, GridLayoutGroup.Axis.Horizontal, TextAnchor.UpperLeft,
        new[] { 0f, 0f, 110f, 0f, 220f, 0f, 0f, 60f, 110f, 60f })]
    [InlineData(GridLayoutGroup.Constraint.FixedColumnCount, GridLayoutGroup.Corner.UpperLeft, GridLayoutGroup.Axis.Horizontal, TextAnchor.UpperLeft,
        new[] { 0f, 0f, 110f, 0f, 0f, 60f, 110f, 60f, 0f, 120f })]
    [InlineData(GridLayoutGroup.Constraint.Flexible, GridLayoutGroup.Corner.LowerRight, GridLayoutGroup.Axis.Horizontal, TextAnchor.UpperLeft,
        new[] { 220f, 60f, 110f, 60f, 0f, 60f, 220f, 0f, 110f, 0f })]
    [InlineData(GridLayoutGroup.Constraint.FixedRowCount, GridLayoutGroup.Corner.UpperLeft, GridLayoutGroup.Axis.Vertical, TextAnchor.MiddleCenter,
        new[] { 5f, 95f, 5f, 155f, 115f, 95f, 115f, 155f, 225f, 95f })]
    public void Grid_fills_cells_from_its_corner_along_its_axis(
        GridLayoutGroup.Constraint constraint, GridLayoutGroup.Corner corner, GridLayoutGroup.Axis axis, TextAnchor alignment, float[] positions)
    {
        // Flexible columns: three cells and two gaps make 320, which fits in 330, so the fifth
        // cell falls in the second row. The constraint count of 2 matters just to the fixed modes.
        // In the centred case the block is 320 x 110, leaving offsets of (330 - 320) / 2 = 5 and
        // (300 - 110) / 2 = 95.
        var grid = Group<GridLayoutGroup>(330f, 300f);
        (grid.cellSize, grid.spacing, grid.constraint, grid.constraintCount) = (new Vector2(100f, 50f), new Vector2(10f, 10f), constraint, 2);
        (grid.startCorner, grid.startAxis, grid.childAlignment) = (corner, axis, alignment);
        for (int i = 0; i < 5; i++)
            Item(grid, 10f, 10f);

        ui.Frame();

        // The flat array holds x, y pairs in child order, so Chunk(2) turns ten numbers into five
        // expected cells.
        Assert.Equal(positions.Chunk(2).Select(p => new Rect(p[0], p[1], 100f, 50f)), Placed(grid));
    }

    [Fact]
    public void Content_size_fitter_takes_the_preferred_or_min_size_of_its_object()
    {
        var list = Group<VerticalLayoutGroup>(200f, 10f);
        (list.padding, list.spacing) = (new RectOffset(0, 0, 10, 10), 5f);
        var fitter = list.gameObject.AddComponent<ContentSizeFitter>();
        fitter.verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        Item(list, 50f, 30f, minWidth: 20f);
        Item(list, 50f, 40f, minWidth: 30f);
        var label = UIFixture.Child(canvas, "label", typeof(Text), typeof(ContentSizeFitter));
        label.GetComponent<Text>()!.text = "abcd 首次";
        label.GetComponent<ContentSizeFitter>()!.horizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        label.GetComponent<ContentSizeFitter>()!.verticalFit = ContentSizeFitter.FitMode.PreferredSize;

        ui.Frame();

        // Padding 20, items 30 + 40 and a gap of 5 make 95. The width keeps its 200 because the
        // horizontal fit has not been set yet.
        Assert.Equal(new Vector2(200f, 95f), list.rectTransform.sizeDelta);
        Assert.Equal(new Vector2(63f, 14f), label.sizeDelta);   // 5 half-width and 2 full-width glyphs at 14

        fitter.horizontalFit = ContentSizeFitter.FitMode.MinSize;
        ui.Frame();
        // Across a vertical group the widest child decides, so the minimum is 30 and not the sum
        // of 20 and 30.
        Assert.Equal(30f, list.rectTransform.sizeDelta.x);
    }

    [Fact]
    public void Layout_follows_changed_children_and_settings_by_the_next_frame()
    {
        var group = Group<VerticalLayoutGroup>(100f, 400f);
        (group.childForceExpandHeight, group.childControlWidth) = (false, true);
        var first = Item(group, 10f, 30f);
        var second = Item(group, 10f, 30f);
        ui.Frame();
        Assert.Equal(30f, Placed(second).y);

        // An inactive child gives up its place, so the second moves to the top.
        first.gameObject.SetActive(false);
        ui.Frame();
        Assert.Equal(0f, Placed(second).y);

        var added = Item(group, 10f, 50f);
        ui.Frame();
        Assert.Equal(30f, Placed(added).y);

        // A child's setting and the group's own width change in the same frame, and both must
        // show: the added item moves down to 70 and narrows to 60.
        second.GetComponent<LayoutElement>()!.preferredHeight = 70f;
        group.rectTransform.sizeDelta = new Vector2(60f, 400f);
        ui.Frame();
        Assert.Equal(new Rect(0f, 70f, 60f, 50f), Placed(added));
    }

    [Fact]
    public void Groups_notice_children_resized_or_moved_in_by_hand()
    {
        var group = Group<VerticalLayoutGroup>(100f, 400f);
        (group.childControlHeight, group.childForceExpandHeight) = (false, false);
        var first = UIFixture.Child(group, "first");
        var second = UIFixture.Child(group, "second");
        first.sizeDelta = second.sizeDelta = new Vector2(10f, 20f);
        var outside = UIFixture.Child(canvas, "outside");
        outside.sizeDelta = new Vector2(10f, 20f);
        ui.Frame();
        Assert.Equal(20f, Placed(second).y);

        first.sizeDelta = new Vector2(10f, 50f);
        ui.Frame();
        Assert.Equal(50f, Placed(second).y);

        outside.SetParent(group.transform, false);
        // As first sibling the newcomer pushes the others down: its 20, then 50 for the first,
        // give 0, 20 and 70.
        outside.SetAsFirstSibling();
        ui.Frame();
        Assert.Equal([0f, 20f, 70f], Placed(group).Select(r => r.y));
    }

    [Fact]
    public void Only_changes_that_a_layout_reads_rebuild_it()
    {
        var group = Group<VerticalLayoutGroup>(100f, 400f);
        var item = Item(group, 10f, 30f);
        var inGroup = UIFixture.Child(group, "inGroup", typeof(Text)).GetComponent<Text>()!;
        var elsewhere = UIFixture.Child(canvas, "elsewhere", typeof(Text)).GetComponent<Text>()!;
        // Carries out the first layout before the item is moved; otherwise that pending rebuild
        // would undo the move and the test could not tell the causes apart.
        ui.Frame();
        // The displaced position acts as a marker: it survives as long as the group is not laid
        // out, and a rebuild puts the item back at the top left.
        item.anchoredPosition = new Vector2(500f, 500f);   // by hand: no layout input changed

        elsewhere.text = "a countdown that changes every frame";
        ui.Frame();
        Assert.Equal(new Vector2(500f, 500f), item.anchoredPosition);

        inGroup.text = "text the group sizes";
        ui.Frame();
        Assert.Equal(Vector2.zero, Placed(item).position);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(-5f, -5f)]
    public void Grids_of_cells_without_size_lay_out_without_throwing(float cell, float spacing)
    {
        // Cell plus spacing comes to 0 or -10 here, so a column count found by dividing the width
        // by it would be infinite or negative. The children still take the cell size as given,
        // negative included.
        var grid = Group<GridLayoutGroup>(300f, 300f);
        (grid.cellSize, grid.spacing) = (new Vector2(cell, cell), new Vector2(spacing, spacing));
        for (int i = 0; i < 3; i++)
            Item(grid, 10f, 10f);

        ui.Frame();

        Assert.All(Placed(grid), r => Assert.Equal(new Vector2(cell, cell), r.size));
    }

    [Fact]
    public void A_group_smaller_than_its_childrens_min_sizes_gives_them_their_min()
    {
        var group = Group<HorizontalLayoutGroup>(10f, 10f);
        Item(group, 50f, 50f, minWidth: 40f).GetComponent<LayoutElement>()!.minHeight = 30f;

        ui.Frame();

        // The minimum wins over the available room, so the child overflows the 10 x 10 group
        // instead of being squeezed.
        Assert.Equal(new Vector2(40f, 30f), Placed(group)[0].size);
    }

    [Fact]
    public void Ignored_and_disabled_elements_and_priorities()
    {
        var group = Group<HorizontalLayoutGroup>(400f, 100f);
        group.childForceExpandWidth = false;
        var ignored = Item(group, 50f, 30f);
        // An ignored child keeps its hand-set size and takes no room, which is why the next item
        // starts at 0.
        ignored.GetComponent<LayoutElement>()!.ignoreLayout = true;
        ignored.sizeDelta = new Vector2(7f, 7f);
        var plain = Item(group, 50f, 30f);
        // With its layout element disabled, the item falls back on its image, whose 16-pixel
        // sprite supplies the width.
        plain.GetComponent<LayoutElement>()!.enabled = false;
        plain.GetComponent<Image>()!.sprite = Sprite.Create(new Texture2D(16, 16), new Rect(0f, 0f, 16f, 16f), new Vector2(0.5f, 0.5f));
        var lower = Item(group, 50f, 30f);
        lower.GetComponent<LayoutElement>()!.layoutPriority = -1;   // below the image's own 0

        ui.Frame();

        Assert.Equal(new Vector2(7f, 7f), ignored.sizeDelta);
        Assert.Equal(new Rect(0f, 0f, 16f, 100f), Placed(plain));
        Assert.Equal(new Rect(16f, 0f, 0f, 100f), Placed(lower));   // an image without a picture asks for no width
    }

    [Fact]
    public void Force_rebuild_lays_out_at_once()
    {
        var group = Group<HorizontalLayoutGroup>(400f, 100f);
        group.childForceExpandWidth = false;
        Item(group, 50f, 30f);
        var second = Item(group, 60f, 30f);

        // No frame runs in this test, so the positions can come only from this call.
        LayoutRebuilder.ForceRebuildLayoutImmediate(group.rectTransform);

        Assert.Equal(new Rect(50f, 0f, 60f, 100f), Placed(second));
    }
}
