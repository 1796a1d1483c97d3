/*
 * Checks the geometry an image puts in the draw list for its filled, sliced, tiled and simple
 * types. A test configures one image through Shown, runs a frame with the fixture and then reads
 * the draws that Frame returns; radial fills are measured from the backend's vertex buffer with
 * Area. Screen rects have y down while texture source rects have y up, so the bottom of the
 * picture has the larger screen y and the smaller source y. Expected numbers follow from the 200 x
 * 100 rect at pixels 540..740 and 310..410, unless the test resizes it.
 */
using Engine;

namespace Engine.Tests.UI;

public sealed class ImageTypeTests
{
    /// <summary>
    /// The test framework builds a new instance of the class for each test case, so neither the
    /// canvas nor the draw list carries over.
    /// </summary>
    private readonly UIFixture ui = new();
    private readonly Texture2D sheet = new(64, 64);

    // A 200 x 100 rect at the centre of a 1280 x 720 screen: pixels 540..740 across, 310..410 down.
    private Image Shown(Image.Type type)
    {
        var image = UIFixture.Box(UIFixture.Canvas("UICanvas"), "image", Color.white);
        image.rectTransform.sizeDelta = new Vector2(200f, 100f);
        image.type = type;
        return image;
    }

    [Theory]
    [InlineData(Image.FillMethod.Radial360, (int)Image.Origin360.Top, true, 0.25f, 0.25f, 1f, 0.5f)]      // the top-right quarter
    [InlineData(Image.FillMethod.Radial360, (int)Image.Origin360.Top, false, 0.25f, 0.25f, 0f, 0.5f)]     // the top-left quarter
    [InlineData(Image.FillMethod.Radial360, (int)Image.Origin360.Bottom, true, 0.5f, 0.5f, 0.5f, 1f)]     // the left half
    [InlineData(Image.FillMethod.Radial360, (int)Image.Origin360.Right, true, 0.125f, 0.125f, 1f, 0f)]    // down to the corner
    [InlineData(Image.FillMethod.Radial360, (int)Image.Origin360.Left, true, 1f, 1f, 0f, 0.5f)]
    [InlineData(Image.FillMethod.Radial180, (int)Image.Origin180.Bottom, true, 0.5f, 0.5f, 0.5f, 1f)]      // the left half, up to the top
    [InlineData(Image.FillMethod.Radial180, (int)Image.Origin180.Top, true, 0.5f, 0.5f, 0.5f, 0f)]        // the right half, from the right
    [InlineData(Image.FillMethod.Radial90, (int)Image.Origin90.BottomLeft, true, 0.5f, 0.5f, 1f, 1f)]     // from the left edge to the far corner
    [InlineData(Image.FillMethod.Radial90, (int)Image.Origin90.TopRight, false, 1f, 1f, 1f, 0f)]         // from the top edge round to the right one
    public void Radial_fills_cover_their_share_and_end_where_the_origin_and_direction_lead(
        Image.FillMethod method, int origin, bool clockwise, float amount, float share, float endX, float endY)
    {
        var image = Shown(Image.Type.Filled);
        image.sprite = Sprite.Create(sheet, new Rect(0f, 0f, 64f, 64f), new Vector2(0.5f, 0.5f));
        (image.fillMethod, image.fillOrigin, image.fillClockwise, image.fillAmount) = (method, origin, clockwise, amount);

        // The frame has to run before the vertices are read, since the draw's start and count
        // index what that frame wrote.
        var fill = Assert.Single(ui.Frame());

        Assert.Equal(UIDrawKind.Triangles, fill.Kind);
        Assert.Same(sheet, fill.Texture);
        var corners = ui.Backend.UI.Vertices.Skip(fill.VertexStart).Take(fill.VertexCount).ToArray();
        // Share is the covered fraction of the 20000 square pixels: 0.25 must give 5000, within 1.
        // A fill with the right end point but a wrong sweep fails here.
        Assert.Equal(share * 200f * 100f, Area(corners), 1f);
        // The fan's last corner is where the fill has reached, in the unit square with y up.
        var reached = corners[^1].position;
        // Turns pixels into the unit square: x 740 gives (740 - 540) / 200 = 1. The y is
        // subtracted from 410, the bottom edge, to flip it, so pixel 360 gives 0.5. The trailing 3
        // is decimal places, not a tolerance.
        Assert.Equal(endX, (reached.x - 540f) / 200f, 3);
        Assert.Equal(endY, (410f - reached.y) / 100f, 3);
        // Texture coordinates follow the positions over the sprite.
        Assert.Equal(endX * 64f, corners[^1].uv.x, 2);
        Assert.Equal(endY * 64f, corners[^1].uv.y, 2);
    }

    [Theory]
    [InlineData(Image.FillMethod.Horizontal, (int)Image.OriginHorizontal.Left, 540f, 310f, 50f, 100f, 0f, 0f, 16f, 64f)]
    [InlineData(Image.FillMethod.Horizontal, (int)Image.OriginHorizontal.Right, 690f, 310f, 50f, 100f, 48f, 0f, 16f, 64f)]
    [InlineData(Image.FillMethod.Vertical, (int)Image.OriginVertical.Bottom, 540f, 385f, 200f, 25f, 0f, 0f, 64f, 16f)]
    [InlineData(Image.FillMethod.Vertical, (int)Image.OriginVertical.Top, 540f, 310f, 200f, 25f, 0f, 48f, 64f, 16f)]
    public void Straight_fills_cut_the_rect_and_the_texture_alike(
        Image.FillMethod method, int origin, float x, float y, float width, float height, float sx, float sy, float sw, float sh)
    {
        var image = Shown(Image.Type.Filled);
        image.texture = sheet;
        (image.fillMethod, image.fillOrigin, image.fillAmount) = (method, origin, 0.25f);

        // A quarter of 200 is 50 pixels and of the 64-texel sheet 16. Filling from the right
        // therefore starts at 740 - 50 = 690 and at texel 48. Filling from the bottom starts at
        // screen y 410 - 25 = 385 but at source y 0, because the two axes run opposite ways.
        var fill = Assert.Single(ui.Frame());

        Assert.Equal(new Rect(x, y, width, height), fill.Rect);
        Assert.Equal(new Rect(sx, sy, sw, sh), fill.Source);
    }

    [Fact]
    public void An_empty_fill_draws_nothing_and_amounts_clamp()
    {
        var image = Shown(Image.Type.Filled);
        // Out-of-range amounts are pulled to 0 and 1 by the setter, so reading back gives 0 and
        // the frame has no draw at all, not one of zero size.
        image.fillAmount = -3f;
        Assert.Equal(0f, image.fillAmount);
        Assert.Empty(ui.Frame());

        image.fillAmount = 7f;
        // With neither sprite nor texture set, the full fill still draws, untextured, and covers
        // the whole rect.
        var fill = Assert.Single(ui.Frame());
        Assert.Null(fill.Texture);
        Assert.Equal(200f * 100f, Area(ui.Backend.UI.Vertices.Skip(fill.VertexStart).Take(fill.VertexCount).ToArray()), 1f);
    }

    [Fact]
    public void Sliced_keeps_corners_at_border_size_and_stretches_the_rest()
    {
        var image = Shown(Image.Type.Sliced);
        var sprite = Sprite.Create(sheet, new Rect(0f, 0f, 64f, 32f), new Vector2(0.5f, 0.5f));
        // The border is left, bottom, right, top: 10, 4, 6, 8. That leaves a middle of 200 - 16 =
        // 184 by 100 - 12 = 88 pixels on screen, taken from 48 x 20 texels of the 64 x 32 sprite.
        sprite.border = new Vector4(10f, 4f, 6f, 8f);
        image.sprite = sprite;

        var quads = ui.Frame();

        Assert.Equal(9, quads.Count);
        // Bottom row first, each row left to right.
        Assert.Equal(new Rect(540f, 406f, 10f, 4f), quads[0].Rect);
        Assert.Equal(new Rect(0f, 0f, 10f, 4f), quads[0].Source);
        Assert.Equal(new Rect(550f, 318f, 184f, 88f), quads[4].Rect);
        Assert.Equal(new Rect(10f, 4f, 48f, 20f), quads[4].Source);
        Assert.Equal(new Rect(734f, 310f, 6f, 8f), quads[8].Rect);
        Assert.Equal(new Rect(58f, 24f, 6f, 8f), quads[8].Source);

        image.fillCenter = false;
        // Doubling the multiplier halves the borders on screen, so the bottom-left corner becomes
        // 5 x 2 and starts at 410 - 2 = 408. Leaving out the centre takes the count from nine to
        // eight.
        image.pixelsPerUnitMultiplier = 2f;
        quads = ui.Frame();
        Assert.Equal(8, quads.Count);
        Assert.DoesNotContain(quads, q => q.Source == new Rect(10f, 4f, 48f, 20f));
        Assert.Equal(new Rect(540f, 408f, 5f, 2f), quads[0].Rect);
    }

    [Fact]
    public void Sliced_borders_wider_than_the_rect_shrink_to_meet()
    {
        var image = Shown(Image.Type.Sliced);
        image.rectTransform.sizeDelta = new Vector2(20f, 100f);
        var sprite = Sprite.Create(sheet, new Rect(0f, 0f, 64f, 64f), new Vector2(0.5f, 0.5f));
        // Left and right borders add up to 40 on a rect 20 wide, so both are halved to 15 and 5.
        // The middle column then has no width, and the zero top and bottom borders give no rows,
        // which leaves two quads.
        sprite.border = new Vector4(30f, 0f, 10f, 0f);
        image.sprite = sprite;

        var quads = ui.Frame();

        Assert.Equal([15f, 5f], quads.Select(q => q.Rect.width));
    }

    [Fact]
    public void Tiled_repeats_the_picture_and_cuts_the_last_row_and_column()
    {
        var image = Shown(Image.Type.Tiled);
        image.sprite = Sprite.Create(sheet, new Rect(0f, 0f, 64f, 64f), new Vector2(0.5f, 0.5f));

        var tiles = ui.Frame();

        // 200 / 64 needs four columns and 100 / 64 two rows. Tiling starts at the bottom left, so
        // the last tile is at the top right, with 200 - 192 = 8 by 100 - 64 = 36 pixels left; its
        // source is cut to match instead of being squeezed.
        Assert.Equal(4 * 2, tiles.Count);
        Assert.Equal(new Rect(540f, 346f, 64f, 64f), tiles[0].Rect);
        Assert.Equal(new Rect(732f, 310f, 8f, 36f), tiles[^1].Rect);
        Assert.Equal(new Rect(0f, 0f, 8f, 36f), tiles[^1].Source);
        // The areas must add up to the rect, which catches gaps and overlaps among the tiles not
        // checked one by one.
        Assert.Equal(200f * 100f, tiles.Sum(t => t.Rect.width * t.Rect.height), 1f);
    }

    [Fact]
    public void Tiled_with_a_border_keeps_corners_and_repeats_edges_and_middle()
    {
        var image = Shown(Image.Type.Tiled);
        var sprite = Sprite.Create(sheet, new Rect(0f, 0f, 32f, 32f), new Vector2(0.5f, 0.5f));
        sprite.border = new Vector4(8f, 8f, 8f, 8f);
        image.sprite = sprite;

        var quads = ui.Frame();

        // A 184 x 84 middle takes 12 x 6 tiles of 16, each edge its row or column of them, and four corners.
        Assert.Equal(4 + 2 * 12 + 2 * 6 + 12 * 6, quads.Count);
        Assert.Equal(new Rect(540f, 402f, 8f, 8f), quads[0].Rect);
        Assert.Equal(new Rect(0f, 0f, 8f, 8f), quads[0].Source);
        var corner = Assert.Single(quads, q => q.Rect.x == 732f && q.Rect.y == 310f);
        Assert.Equal(new Rect(24f, 24f, 8f, 8f), corner.Source);
        var middle = quads.Where(q => q.Source.x == 8f && q.Source.y == 8f).ToArray();
        Assert.Equal(12 * 6, middle.Length);
        // Eleven columns end at 548 + 176 = 724, leaving 8 of 184; five rows up from 402 end at
        // 322, leaving 4 of 84.
        Assert.Equal(new Rect(724f, 318f, 8f, 4f), middle[^1].Rect);   // the last tile cut on both axes
        Assert.Equal(new Rect(8f, 8f, 8f, 4f), middle[^1].Source);
        Assert.Equal(200f * 100f, quads.Sum(q => q.Rect.width * q.Rect.height), 1f);
    }

    [Fact]
    public void Tiles_grow_rather_than_flood_the_draw_list()
    {
        var image = Shown(Image.Type.Tiled);
        image.rectTransform.sizeDelta = new Vector2(1280f, 720f);
        // One-pixel tiles would take 1280 x 720 = 921600 quads. The count has to stay within the
        // bound while the tiles still cover the whole screen.
        image.sprite = Sprite.Create(sheet, new Rect(0f, 0f, 1f, 1f), new Vector2(0.5f, 0.5f));

        var tiles = ui.Frame();

        Assert.InRange(tiles.Count, 1000, 16250);
        Assert.Equal(1280f * 720f, tiles.Sum(t => t.Rect.width * t.Rect.height), 10f);
    }

    [Fact]
    public void Preserve_aspect_fits_the_picture_about_the_pivot_and_native_size_takes_its_pixels()
    {
        var image = Shown(Image.Type.Simple);
        image.sprite = Sprite.Create(sheet, new Rect(0f, 0f, 50f, 50f), new Vector2(0.5f, 0.5f));
        image.preserveAspect = true;
        // A square picture in a 200 x 100 rect is limited by the height to 100 x 100, and a
        // centred pivot puts it at 640 - 50 = 590.
        Assert.Equal(new Rect(590f, 310f, 100f, 100f), Assert.Single(ui.Frame()).Rect);

        // Moving the pivot to the left edge shifts the rect to 640..840, and the picture now hugs
        // that edge instead of the middle.
        image.rectTransform.pivot = new Vector2(0f, 0.5f);
        Assert.Equal(new Rect(640f, 310f, 100f, 100f), Assert.Single(ui.Frame()).Rect);

        image.SetNativeSize();
        Assert.Equal(new Vector2(50f, 50f), image.rectTransform.sizeDelta);
        Assert.Equal(new Vector2(50f, 50f), new Vector2(image.preferredWidth, image.preferredHeight));
    }

    /// <summary>The area the triangles cover, in square pixels.</summary>
    private static float Area(UIVertex[] corners)
    {
        // Takes three corners at a time and halves the cross product of two sides. The absolute
        // value makes winding irrelevant, one or two leftover corners are ignored, and overlapping
        // triangles count twice.
        float area = 0f;
        for (int i = 0; i + 2 < corners.Length; i += 3)
        {
            var (a, b, c) = (corners[i].position, corners[i + 1].position, corners[i + 2].position);
            area += MathF.Abs((b.x - a.x) * (c.y - a.y) - (b.y - a.y) * (c.x - a.x)) / 2f;
        }
        return area;
    }
}
