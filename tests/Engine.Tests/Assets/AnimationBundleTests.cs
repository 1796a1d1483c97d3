/*
 * Checks that a clip named by an animator controller is resolved on the thread that steps the
 * loop, even when the controller itself is loaded asynchronously. One bundle holds both assets,
 * and the resolver hook answers from that same bundle while noting the thread of each call.
 */
using System.Text;
using Engine;

namespace Engine.Tests.Assets;

public sealed class AnimationBundleTests : IDisposable
{
    private readonly BundleFixture fixture = new();

    public void Dispose() => fixture.Dispose();

    [Fact]
    public void A_controller_loaded_in_the_background_gets_its_clip_through_the_resolver_on_the_main_thread()
    {
        const string ClipPath = "Assets/AssetBundleRes/art/anim/bob.anim";
        var bundle = AssetBundle.LoadFromFile(fixture.Write("art",
            (ClipPath, AssetKind.AnimationClip, """{ "curves": [ { "type": "Transform", "property": "localPosition.y", "keys": [[0, 0], [1, 1]] } ] }"""u8.ToArray()),
            ("Assets/AssetBundleRes/art/anim/hero.controller", AssetKind.AnimatorController,
                Encoding.UTF8.GetBytes($$"""{ "states": [ { "name": "Bob", "clip": { "asset": "{{ClipPath}}" } } ] }"""))))!;
        int mainThread = Environment.CurrentManagedThreadId;
        var resolvedOn = new List<int>();
        AssetResolver.Resolve = (path, type) =>
        {
            resolvedOn.Add(Environment.CurrentManagedThreadId);
            return bundle.LoadAsset(path, type);
        };

        var request = bundle.LoadAssetAsync<RuntimeAnimatorController>("hero");
        fixture.RunUntilDone(request);

        var controller = Assert.IsType<AnimatorController>(request.asset);
        // The bundle hands out one object per asset while it is alive, so reference equality shows
        // the state holds the bundle's own clip and not a second decode.
        Assert.Same(bundle.LoadAsset<AnimationClip>("bob"), controller.states[0].motion);
        // A single entry also means the hook was asked just once for the one clip reference.
        Assert.Equal([mainThread], resolvedOn);
        Assert.Empty(fixture.Errors);
    }
}
