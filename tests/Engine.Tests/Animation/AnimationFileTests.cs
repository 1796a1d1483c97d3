/*
 * Checks the JSON source format of clips and controllers by running text through AssetCodec: the
 * file extension picks the kind, Encode validates and packs the source, and Decode builds the
 * object. References to other assets go through the static AssetResolver hook, which the
 * constructor points at the assets dictionary and Dispose clears. An asset therefore has to be in
 * the dictionary before anything that refers to it is decoded. Some tests go on to play the result
 * with an Animator, directly or from a scene file, and the last one checks that Encode rejects
 * broken sources.
 */
using System.Text;
using Engine;

namespace Engine.Tests.Animation;

public sealed class AnimationFileTests : IDisposable
{
    /// <summary>
    /// Covers the optional forms of a curve: a key is [time, value] or has two tangents added, a
    /// type may be a short or a full name, and a missing path means the object itself.
    /// </summary>
    private const string WalkClip = """
        {
          "frameRate": 30,
          "wrapMode": "Loop",
          "curves": [
            { "path": "", "type": "Transform", "property": "localPosition.x", "keys": [[0, 0], [1, 2], [2, 0]] },
            { "path": "Body", "type": "Engine.MeshRenderer", "property": "material.color.r", "keys": [[0, 1, 0, -1], [1, 0, -1, 0]] },
            { "type": "Transform", "property": "localScale.y", "tangents": "constant", "keys": [[0, 1], [1, 3]] }
          ],
          "events": [ { "time": 0.5, "functionName": "Hit", "floatParameter": 2, "objectReferenceParameter": { "asset": "art/spark.txt" } } ]
        }
        """;

    /// <summary>
    /// The state order and the default differ on purpose for the tests: Run comes first but Idle is
    /// the default, and Run names Idle before it is defined. One clip is an asset reference and the
    /// other is written inline.
    /// </summary>
    private const string HeroController = """
        {
          "parameters": [
            { "name": "Speed", "type": "Float", "default": 0.5 },
            { "name": "Jump", "type": "Trigger" },
            { "name": "Grounded", "type": 4, "default": true }
          ],
          "defaultState": "Idle",
          "states": [
            { "name": "Run", "clip": { "asset": "art/walk.anim" }, "speed": 2,
              "transitions": [ { "to": "Idle", "conditions": [ { "parameter": "Speed", "mode": "Less", "threshold": 0.1 } ] } ] },
            { "name": "Idle", "clip": { "curves": [ { "type": "Transform", "property": "localPosition.x", "keys": [[0, -1]] } ] },
              "transitions": [ { "to": "Run", "duration": 0.25, "conditions": [ { "parameter": "Speed", "mode": "Greater", "threshold": 1 } ] } ] }
          ],
          "anyStateTransitions": [ { "to": "Idle", "canTransitionToSelf": false, "conditions": [ { "parameter": "Jump", "mode": "If" } ] } ]
        }
        """;

    private readonly EngineLoop loop = new(new NullBackend());
    private readonly Dictionary<string, EngineObject> assets = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>
    /// Yields null both for an unknown path and for an asset of another type than the one asked
    /// for. The dictionary ignores case in paths.
    /// </summary>
    public AnimationFileTests() =>
        AssetResolver.Resolve = (path, type) => assets.TryGetValue(path, out var asset) && type.IsInstanceOfType(asset) ? asset : null;

    /// <summary>
    /// The hook is static, so without this it would keep this test's dictionary alive for whatever
    /// runs next.
    /// </summary>
    public void Dispose() => AssetResolver.Resolve = null;

    private static EngineObject Decode(string path, string json)
    {
        // The extension alone decides the kind; one that is not recognised makes Value throw here,
        // before any JSON is read.
        var kind = AssetCodec.KindOfSourceFile(path)!.Value;
        var bytes = AssetCodec.Encode(kind, Encoding.UTF8.GetBytes(json));
        return AssetCodec.Decode(kind, path, bytes);
    }

    [Fact]
    public void A_clip_file_reads_its_curves_tangents_wrap_and_events()
    {
        // Stored before the clip is decoded, because the event's object reference is resolved
        // through the hook.
        assets["art/spark.txt"] = new TextAsset(Encoding.UTF8.GetBytes("spark"));
        var clip = Assert.IsType<AnimationClip>(Decode("art/walk.anim", WalkClip));

        Assert.Equal("walk", clip.name);
        Assert.Equal(30f, clip.frameRate);
        Assert.True(clip.isLooping);
        Assert.Equal(2f, clip.length);
        var x = clip.curves[0].curve;
        // Halfway up from 0 to 2 and, at 1.5, halfway back down, so both samples are 1.
        Assert.Equal(1f, x.Evaluate(0.5f), 4);
        Assert.Equal(1f, x.Evaluate(1.5f), 4);
        Assert.Equal(typeof(MeshRenderer), clip.curves[1].type);
        // Constant tangents hold the first key's 1 until the key at time 1, so 0.9 does not yet
        // move towards 3.
        Assert.Equal(1f, clip.curves[2].curve.Evaluate(0.9f));
        var hit = Assert.Single(clip.events);
        Assert.Equal(("Hit", 0.5f, 2f), (hit.functionName, hit.time, hit.floatParameter));
        Assert.Same(assets["art/spark.txt"], hit.objectReferenceParameter);
        // Reads the references from the JSON source itself, without decoding the clip.
        Assert.Equal(["art/spark.txt"], AssetCodec.ReferencedAssets(AssetKind.AnimationClip, Encoding.UTF8.GetBytes(WalkClip)));
    }

    [Fact]
    public void A_controller_file_builds_parameters_states_and_transitions_that_an_animator_plays()
    {
        // The controller's Run state refers to this clip, so it has to be resolvable before the
        // controller is decoded.
        assets["art/walk.anim"] = Decode("art/walk.anim", WalkClip);
        var controller = Assert.IsType<AnimatorController>(Decode("art/hero.controller", HeroController));
        // A request for the base type RuntimeAnimatorController is also met by this kind of asset.
        Assert.True(AssetCodec.Answers(AssetKind.AnimatorController, typeof(RuntimeAnimatorController)));
        Assert.Equal(["art/walk.anim"], AssetCodec.ReferencedAssets(AssetKind.AnimatorController, Encoding.UTF8.GetBytes(HeroController)));
        Assert.Equal("Idle", controller.defaultState!.name);
        Assert.Same(assets["art/walk.anim"], controller.states[0].motion);
        // The state entry has no loop setting of its own; looping comes from the clip's wrapMode.
        Assert.True(controller.states[0].loop);

        var hero = new GameObject("hero");
        var animator = hero.AddComponent<Animator>();
        animator.runtimeAnimatorController = controller;
        // Defaults can be read as soon as the controller is assigned, before any frame has run.
        Assert.Equal(0.5f, animator.GetFloat("Speed"));
        Assert.True(animator.GetBool("Grounded"));
        loop.Step(0.1f);
        Assert.Equal(-1f, hero.transform.localPosition.x);

        // 2 is above Idle's threshold of 1, so the next frame starts the 0.25 s fade. The three
        // frames after it add 0.3 s, which completes the fade and makes Run the current state.
        animator.SetFloat("Speed", 2f);
        for (int i = 0; i < 4; i++)
            loop.Step(0.1f);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Run"));
        // Entered in the first of the four frames, Run has played three at speed 2: 0.6 s of its 2 s clip.
        Assert.Equal(0.3f, animator.GetCurrentAnimatorStateInfo(0).normalizedTime, 3);

        // The transition from any state has no duration, so a single frame is enough to leave Run.
        animator.SetTrigger("Jump");
        loop.Step(0.1f);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
    }

    [Fact]
    public void A_scene_object_gets_its_controller_from_an_asset()
    {
        assets["art/walk.anim"] = Decode("art/walk.anim", WalkClip);
        assets["art/hero.controller"] = Decode("art/hero.controller", HeroController);

        // The scene's controller field goes through the same hook as the clip references, so both
        // assets are stored first. The whole number 2 is accepted for the float field speed.
        var hero = Assert.Single(SceneFile.Parse("""
            { "objects": [ { "name": "hero", "components": [
                { "type": "Animator", "fields": { "runtimeAnimatorController": { "asset": "art/hero.controller" }, "speed": 2 } } ] } ] }
            """, "hero.json").Instantiate());

        var animator = hero.GetComponent<Animator>()!;
        Assert.Same(assets["art/hero.controller"], animator.runtimeAnimatorController);
        Assert.Equal(2f, animator.speed);
        loop.Step(0.1f);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
    }

    /// <summary>
    /// Each row holds one mistake and a fragment of the message it must cause. Unknown keys are
    /// rejected rather than ignored, so a misspelling such as 'lenght' cannot pass unnoticed, and
    /// names of states and parameters must be unique and must exist where they are used.
    /// </summary>
    [Theory]
    [InlineData("a.anim", "[1, 2]", "a clip is a JSON object")]
    [InlineData("a.anim", """{"curves": [{"type": "Transform", "property": "localPosition.x", "keys": [[0, 1], [0, 2]]}]}""", "two keys at time 0")]
    [InlineData("a.anim", """{"curves": [{"type": "NoSuchThing", "property": "x", "keys": [[0, 1]]}]}""", "unknown component type 'NoSuchThing'")]
    [InlineData("a.anim", """{"curves": [{"type": "Transform", "keys": [[0, 1]]}]}""", "needs \"type\", \"property\" and \"keys\"")]
    [InlineData("a.anim", """{"wrapMode": "Sometimes"}""", "\"wrapMode\" is one of")]
    [InlineData("a.anim", """{"events": [{"time": 1}]}""", "an event needs a \"functionName\"")]
    [InlineData("a.anim", """{"lenght": 1}""", "unknown key 'lenght'")]
    [InlineData("a.controller", """{"states": [{"name": "A"}, {"name": "A"}]}""", "two states named 'A'")]
    [InlineData("a.controller", """{"states": [{"name": "A", "transitions": [{"to": "B"}]}]}""", "names 'B', which is no state")]
    [InlineData("a.controller", """{"states": [{"name": "A", "transitions": [{"to": "A", "conditions": [{"parameter": "P"}]}]}]}""", "tests 'P', which is no parameter")]
    [InlineData("a.controller", """{"parameters": [{"name": "P", "type": "Vector"}]}""", "\"type\" is one of")]
    [InlineData("a.controller", """{"parameters": [{"name": "P", "type": "Int", "default": 1.5}]}""", "\"default\" is a whole number")]
    [InlineData("a.controller", """{"parameters": [{"name": "P"}, {"name": "P"}]}""", "two parameters named 'P'")]
    [InlineData("a.controller", """{"states": [}""", "invalid JSON")]
    public void A_broken_file_fails_the_build_saying_what_is_wrong(string path, string json, string message)
    {
        var kind = AssetCodec.KindOfSourceFile(path)!.Value;
        // The error has to come from Encode, so a broken source never gets as far as Decode.
        var error = Assert.Throws<InvalidDataException>(() => AssetCodec.Encode(kind, Encoding.UTF8.GetBytes(json)));
        Assert.Contains(message, error.Message);
    }
}
