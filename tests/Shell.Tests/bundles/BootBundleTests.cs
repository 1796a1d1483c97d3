/*
 * Boots the whole program with real bundles and checks what the resource manager holds afterwards.
 * Each test turns debug mode off, builds a BundleGame into the data directory, adds Main to an
 * object and then steps the scope's loop until a state or log line appears. One test follows a
 * boot that reaches Playing, the other a boot stopped by a missing bundle.
 */
using Engine;

namespace Shell.Tests;

public sealed class BootBundleTests : IDisposable
{
    private static readonly string[] BaseBundles = ["primitive", "gameprefab", "art", "sound"];

    private readonly ShellScope scope = new();

    public void Dispose() => scope.Dispose();

    [Fact]
    public void The_boot_keeps_the_base_bundles_at_one_reference_and_one_unload_of_art_takes_it_away()
    {
        AppConfig.DebugMode = false;
        new BundleGame(scope.GameDir).BuildIntoDataDirectory();
        BootScene.BuildLoadingView();
        var boot = new GameObject("Main");
        boot.AddComponent<Main>();

        // Playing is reachable without user input because the start-up script of BundleGame
        // reports the login as done at once.
        scope.StepUntil(() => Main.Instance?.CurrentState == Main.State.Playing);

        var manager = ResourceManager.GetInstance();
        Assert.Same(boot.GetComponent<ResourceManager>(), manager);
        Assert.Equal([1, 1, 1, 1], BaseBundles.Select(name => manager.m_LoadedAssetBundles[name].m_ReferencedCount));
        Assert.Equal(1, manager.m_LoadedAssetBundles["StreamingAssets"].m_ReferencedCount);
        Assert.Empty(scope.Lines(LogType.Error));
        var logs = scope.Lines(LogType.Log).ToList();
        // IndexOf gives -1 for a missing line, so the lower bound 0 also proves that the line was
        // logged.
        Assert.InRange(logs.IndexOf("resource manager start"), 0, logs.IndexOf("new_state : CheckExtractResource"));
        Assert.True(logs.IndexOf("ResourceManager:Initialize() m_BaseDownloadingURL:" + AppConfig.GetRelativePath()) > logs.IndexOf("new_state : InitAssetBundle"));
        Assert.NotNull(manager.LoadSpriteSync("hero"));
        Assert.Equal(BundleGame.StartUpScript, manager.LoadLuaAssetSync("StartUp")!.text);
        scope.Logs.Clear();

        // The boot left one reference, so this single unload brings art to zero. The count falls
        // from 5, the four base bundles plus StreamingAssets, to 4.
        manager.UnloadAssetBundle("art", false);

        Assert.Equal(
            ["5 assetbundle(s) in memory before unloading art", "art has been unloaded successfully", "4 assetbundle(s) in memory after unloading art"],
            scope.Lines(LogType.Log));
        Assert.Null(manager.LoadSpriteSync("hero"));
        Assert.NotNull(manager.LoadSoundAssetSync("click"));
    }

    [Fact]
    public void A_base_bundle_that_cannot_load_keeps_the_boot_in_its_bundle_state()
    {
        AppConfig.DebugMode = false;
        new BundleGame(scope.GameDir).BuildIntoDataDirectory();
        // Deleting the file after the build leaves the manifest still listing art, so the failure
        // comes from loading and not from resolving the name.
        File.Delete(AppConfig.DataPath + "art");
        new GameObject("Main").AddComponent<Main>();

        scope.StepUntil(() => scope.Lines(LogType.Error).Contains("OnLoadAsset failed!--->>>art"));
        // The extra frames give the boot time to move on wrongly before its state is checked.
        scope.Step(30);

        Assert.Equal(Main.State.InitAssetBundle, Main.Instance!.CurrentState);
        Assert.False(ResourceManager.GetInstance().m_LoadedAssetBundles.ContainsKey("sound"));
    }
}
