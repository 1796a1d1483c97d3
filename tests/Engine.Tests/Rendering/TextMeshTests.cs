/*
 * Checks how TextMesh components reach the draw list and how their local bounds follow the anchor.
 * The constructor creates the loop and then a camera at z = -10, so a test has only to add texts,
 * run one frame with loop.Step and read backend.Scene.Texts. Texts are recorded there, apart from
 * the mesh commands that a pass counts. The anchor test reads localBounds directly and runs no
 * frame.
 */
namespace Engine.Tests.Rendering;

public sealed class TextMeshTests
{
    private readonly NullBackend backend = new(1280, 720);
    private readonly EngineLoop loop;

    public TextMeshTests()
    {
        loop = new EngineLoop(backend);
        new GameObject("camera").AddComponent<Camera>().transform.position = new Vector3(0, 0, -10);
    }

    /// <summary>
    /// The text doubles as the object's name, and position is world space.
    /// </summary>
    private static TextMesh MakeText(string text, Vector3 position)
    {
        var mesh = new GameObject(text).AddComponent<TextMesh>();
        mesh.text = text;
        mesh.transform.position = position;
        return mesh;
    }

    [Fact]
    public void The_draw_list_records_what_each_text_says_and_where()
    {
        var sign = MakeText("灯笼", new Vector3(1, 2, 3));
        sign.transform.rotation = Quaternion.Euler(0, 30, 0);
        sign.fontSize = 20;
        sign.characterSize = 0.5f;
        sign.anchor = TextAnchor.MiddleCenter;
        sign.alignment = TextAlignment.Right;
        sign.color = Color.yellow;
        sign.lineSpacing = 1.5f;

        loop.Step(1f / 60);

        var command = Assert.Single(backend.Scene.Texts);
        // Pass is an index into backend.Scene.Passes; the single camera makes it 0.
        Assert.Equal(0, command.Pass);
        Assert.Same(sign, command.Renderer);
        Assert.Equal("灯笼", command.Text);
        Assert.Equal(sign.transform.localToWorldMatrix, command.Model);
        Assert.Equal(1f, command.EmSize);   // 0.5 × 20 / 10
        Assert.Equal((TextAnchor.MiddleCenter, TextAlignment.Right, 1.5f), (command.Anchor, command.Alignment, command.LineSpacing));
        Assert.Equal(Color.yellow, command.Color);
        // The sign is in view, yet the pass counts no command for it, since texts do not add to
        // CommandCount.
        Assert.Equal(0, backend.Scene.Passes[0].CommandCount);
        Assert.True(sign.isVisible);
    }

    /// <summary>
    /// Distances from the camera are 10, 30 and 15 units for near, far and middle, hence the order
    /// far, middle, near. The empty text sits in plain view, so its content is what keeps it out.
    /// </summary>
    [Fact]
    public void Texts_draw_far_to_near_and_unseen_or_empty_ones_not_at_all()
    {
        MakeText("near", new Vector3(0, 0, 0));
        MakeText("far", new Vector3(0, 0, 20));
        MakeText("middle", new Vector3(0, 0, 5));
        var behind = MakeText("behind", new Vector3(0, 0, -30));
        MakeText("", Vector3.zero);

        loop.Step(1f / 60);

        Assert.Equal(["far", "middle", "near"], backend.Scene.Texts.Select(t => t.Text));
        Assert.False(behind.isVisible);
    }

    [Fact]
    public void A_null_text_reads_back_empty_and_draws_nothing()
    {
        var text = MakeText("x", Vector3.zero);
        // Starting from "x" shows that null replaces the earlier text instead of being ignored;
        // the getter then returns an empty string.
        text.text = null!;

        loop.Step(1f / 60);

        Assert.Equal("", text.text);
        Assert.Empty(backend.Scene.Texts);
    }

    /// <summary>
    /// The box is 4 × 1.3 = 5.2 wide and 1.3 high, and the anchor names the point of it that lies
    /// on the origin. UpperLeft hangs it below, so bottom is -1.3; MiddleCenter halves both sizes
    /// to -2.6 and -0.65; LowerRight puts the left edge at -5.2 and the bottom at 0.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, -1.3f)]
    [InlineData(TextAnchor.MiddleCenter, -2.6f, -0.65f)]
    [InlineData(TextAnchor.LowerRight, -5.2f, 0f)]
    public void The_anchor_places_the_text_box_on_the_object(TextAnchor anchor, float left, float bottom)
    {
        var text = MakeText("four", Vector3.zero);
        text.anchor = anchor;

        var box = text.localBounds;

        // The default em is 1.3 units; four characters at most an em wide each.
        Assert.Equal(new Vector3(left, bottom, 0), box.min);
        Assert.Equal(new Vector3(5.2f, 1.3f, 0), box.size);
    }
}
