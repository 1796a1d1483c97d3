/*
 * Pins how UIHelper.FillUIResPath completes a path: a name that starts with exactly "Assets/"
 * comes back unchanged, and any other, even an empty one, gets the ui folder put in front by plain
 * joining.
 */
namespace Shell.Tests;

public sealed class UIHelperPathTests
{
    [Theory]
    [InlineData("login/bg.png", "Assets/AssetBundleRes/ui/login/bg.png")]
    [InlineData("Assets/AssetBundleRes/art/hero.png", "Assets/AssetBundleRes/art/hero.png")]
    [InlineData("Assets/", "Assets/")]
    [InlineData("assets/ui/bg.png", "Assets/AssetBundleRes/ui/assets/ui/bg.png")]   // the prefix test is case-sensitive
    [InlineData("/bg.png", "Assets/AssetBundleRes/ui//bg.png")]                     // no separator is taken away
    [InlineData("", "Assets/AssetBundleRes/ui/")]
    public void Short_names_get_the_ui_folder_in_front(string fileName, string path) =>
        Assert.Equal(path, UIHelper.FillUIResPath(fileName));
}
