/*
 * Checks the list of draw commands that a frame yields for a UI hierarchy: their order, which
 * objects are left out, and the rects, textures and font sizes they carry. Each test builds
 * canvases and graphics through UIFixture, calls ui.Frame and inspects the commands. The order and
 * visibility tests give boxes telling colours and compare only those, through Colors.
 */
using Engine;

namespace Engine.Tests.UI;

public sealed class DrawListTests
{
    private readonly UIFixture ui = new();

    [Fact]
    public void Canvases_draw_by_sorting_order_then_creation_and_children_in_sibling_order()
    {
        // The canvas with the highest order is created first, so creation order alone would give a
        // wrong list. The other two tie on order and fall back to creation order.
        var top = UIFixture.Canvas("top", sortingOrder: 5);
        var first = UIFixture.Canvas("first");
        var second = UIFixture.Canvas("second");
        UIFixture.Box(top, "top", Color.red);
        UIFixture.Box(second, "second", Color.blue);
        var back = UIFixture.Box(first, "back", Color.black);
        UIFixture.Box(back, "inner", Color.gray);
        var front = UIFixture.Box(first, "front", Color.white);
        var nested = UIFixture.Child(first, "nested", typeof(Canvas));
        nested.GetComponent<Canvas>()!.sortingOrder = -10;   // only root canvases sort
        UIFixture.Box(nested, "nested", Color.cyan);

        Assert.Equal([Color.black, Color.gray, Color.white, Color.cyan, Color.blue, Color.red], Colors(ui.Frame()));

        // Moving front ahead of back puts white first, while gray still follows its parent black:
        // a parent draws before its children and a subtree stays together.
        front.transform.SetAsFirstSibling();
        Assert.Equal([Color.white, Color.black, Color.gray, Color.cyan, Color.blue, Color.red], Colors(ui.Frame()));
    }

    [Fact]
    public void Inactive_objects_and_disabled_canvases_hide_their_subtree_a_disabled_graphic_only_itself()
    {
        var canvas = UIFixture.Canvas("UICanvas");
        var hiddenObject = UIFixture.Box(canvas, "hiddenObject", Color.red);
        UIFixture.Box(hiddenObject, "belowHiddenObject", Color.red);
        hiddenObject.gameObject.SetActive(false);
        // Green marks the one box that must survive. The others are red, so a leak from any hidden
        // subtree would show up in the list.
        var disabledImage = UIFixture.Box(canvas, "disabledImage", Color.red);
        UIFixture.Box(disabledImage, "belowDisabledImage", Color.green);
        disabledImage.enabled = false;
        var nested = UIFixture.Child(canvas, "nested", typeof(Canvas));
        UIFixture.Box(nested, "belowDisabledCanvas", Color.red);
        nested.GetComponent<Canvas>()!.enabled = false;
        var hiddenRoot = UIFixture.Canvas("hiddenRoot");
        UIFixture.Box(hiddenRoot, "belowHiddenRoot", Color.red);
        hiddenRoot.enabled = false;

        Assert.Equal([Color.green], Colors(ui.Frame()));
    }

    [Fact]
    public void Text_lines_carry_their_string_alignment_column_and_pixel_font_size()
    {
        // The screen is twice 1280 x 720 each way, so canvas units double: font size 20 becomes 40
        // and the 600 x 60 rect becomes 1200 x 120.
        ui.Backend.Width = 2560;
        ui.Backend.Height = 1440;
        var canvas = UIFixture.Canvas("UICanvas");
        var tip = UIFixture.Child(canvas, "tip", typeof(Text)).GetComponent<Text>()!;
        tip.text = "首次解压游戏数据（不消耗流量）\n50%";
        tip.fontSize = 20;
        tip.alignment = TextAnchor.MiddleCenter;
        tip.rectTransform.sizeDelta = new Vector2(600f, 60f);
        // A text without content must yield no command, which the two-entry list below confirms.
        UIFixture.Child(canvas, "empty", typeof(Text));

        var labels = ui.Frame();

        Assert.Equal(["首次解压游戏数据（不消耗流量）", "50%"], labels.Select(l => l.Text));
        // Middle alignment has become upper because the vertical centring is already worked into
        // each line's rect: 660 + (120 - 80) / 2 = 680 for the first line, and 40 more for the
        // second.
        Assert.All(labels, l => Assert.Equal((UIDrawKind.Label, 40f, TextAnchor.UpperCenter), (l.Kind, l.FontSize, l.Alignment)));
        // Two 40-pixel lines centred in a 1200 x 120 rect at (680, 660); 15 full-width glyphs, then three half-width ones.
        Assert.Equal(new Rect(980f, 680f, 600f, 40f), labels[0].Rect);
        Assert.Equal(new Rect(1250f, 720f, 60f, 40f), labels[1].Rect);
    }

    [Fact]
    public void Image_draws_its_texture_until_the_texture_is_destroyed()
    {
        var texture = new Texture2D(2, 2);
        var image = UIFixture.Box(UIFixture.Canvas("UICanvas"), "icon", Color.white);
        image.texture = texture;
        Assert.Same(texture, Assert.Single(ui.Frame()).Texture);

        // The image still refers to the destroyed texture. It must keep drawing its box, only with
        // a null texture in the command.
        EngineObject.DestroyImmediate(texture);

        Assert.Null(Assert.Single(ui.Frame()).Texture);
    }

    [Fact]
    public void Image_draws_its_sprite_rect_in_place_of_its_texture_while_the_sprite_lives()
    {
        var sheet = new Texture2D(8, 8);
        var plain = new Texture2D(2, 2);
        var image = UIFixture.Box(UIFixture.Canvas("UICanvas"), "icon", Color.white);
        image.texture = plain;
        image.sprite = Sprite.Create(sheet, new Rect(2f, 4f, 4f, 2f), new Vector2(0.5f, 0.5f));

        var drawn = Assert.Single(ui.Frame());
        Assert.Same(sheet, drawn.Texture);
        // Source is the sprite's part of the sheet in pixels, not the whole 8 x 8 texture.
        Assert.Equal(new Rect(2f, 4f, 4f, 2f), drawn.Source);

        // The texture set earlier is kept beneath the sprite, so destroying the sprite brings it
        // back with its full 2 x 2 area as the source.
        EngineObject.DestroyImmediate(image.sprite);

        drawn = Assert.Single(ui.Frame());
        Assert.Same(plain, drawn.Texture);
        Assert.Equal(new Rect(0f, 0f, 2f, 2f), drawn.Source);
    }

    [Fact]
    public void A_graphic_on_a_plain_object_gets_a_rect_transform()
    {
        var image = new GameObject("plain").AddComponent<Image>();

        // Adding the graphic gives the object a RectTransform as its one transform, so both
        // properties must return the same instance.
        Assert.IsType<RectTransform>(image.transform);
        Assert.Same(image.transform, image.rectTransform);
    }

    private static Color[] Colors(IReadOnlyList<UIDrawCommand> commands) => [.. commands.Select(c => c.Color)];
}
