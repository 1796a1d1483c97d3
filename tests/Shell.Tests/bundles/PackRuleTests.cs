/*
 * Pins the rule that picks a bundle name by searching the path for the words "art", "gamePrefab"
 * and "primitive", with an empty string when none occurs.
 */
namespace Shell.Tests;

public sealed class PackRuleTests
{
    /// <summary>
    /// The match is a plain, case-sensitive substring search, so "particle" and "start" both count
    /// as "art" wherever they stand in the path.
    /// </summary>
    [Theory]
    [InlineData("Assets/AssetBundleRes/art/hero.png", "art")]
    [InlineData("Assets/AssetBundleRes/ui/particle.png", "art")]            // a substring, not a folder
    [InlineData("Assets/AssetBundleRes/primitive/start.bytes", "art")]      // "art" wins over "primitive"
    [InlineData("Assets/AssetBundleRes/gamePrefab/Item.prefab", "gamePrefab")]
    [InlineData("Assets/AssetBundleRes/primitive/Main.bytes", "primitive")]
    [InlineData("Assets/AssetBundleRes/ui/Art.png", "")]                    // case-sensitive
    [InlineData("Assets/AssetBundleRes/gameprefab/Item.prefab", "")]
    [InlineData("Assets/AssetBundleRes/ui/common/com_blood_red.png", "")]
    [InlineData("", "")]
    public void Bundle_name_comes_from_the_first_matching_word(string path, string bundle) =>
        Assert.Equal(bundle, PackRule.PathToAssetBundleName(path));
}
