/*
 * Pins the asset paths that ResPath builds from numeric ids, its folder constants and the numbers
 * behind ColorStyle. The path cases are computed when the theory data is read, so each row pairs a
 * finished string with the expected one. Other code may rely on these exact strings and numbers,
 * so a change here is a change of contract.
 */
namespace Shell.Tests;

public sealed class ResPathTests
{
    /// <summary>
    /// Body and hair ids are career * 100 + 1000 + the second number: 2 and 3 give 200 + 1000 + 3 =
    /// 1203, and 0 and 5 give 1005. The id appears twice, in the folder and in the file name.
    /// </summary>
    public static TheoryData<string, string> Paths => new()
    {
        { ResPath.GetRoleCareerResPath(3), "Assets/AssetBundleRes/role/career_3" },
        { ResPath.GetRoleCareerResPath(-2), "Assets/AssetBundleRes/role/career_-2" },
        { ResPath.GetMonsterResPath(12345678901L), "Assets/AssetBundleRes/monster/monster_12345678901" },
        { ResPath.GetMonsterResPath(-7), "Assets/AssetBundleRes/monster/monster_-7" },
        { ResPath.GetRoleSkillResPath(0), "Assets/AssetBundleRes/role/timeline/skill_0.playable" },
        { ResPath.GetMonsterSkillResPath(42), "Assets/AssetBundleRes/monster/timeline/skill_42.playable" },
        { ResPath.GetRoleJumpResPath(1, 2), "Assets/AssetBundleRes/role/timeline/jump_career1_2.playable" },
        { ResPath.GetRoleBodyResPath(2, 3), "Assets/AssetBundleRes/role/body/body_1203/model_body_1203.prefab" },
        { ResPath.GetRoleHairResPath(0, 5), "Assets/AssetBundleRes/role/hair/hair_1005/model_hair_1005.prefab" },
        // 32-bit arithmetic wraps: 21474826 * 100 + 1000 + 48 = int.MaxValue + 1.
        { ResPath.GetRoleBodyResPath(21474826, 48), "Assets/AssetBundleRes/role/body/body_-2147483648/model_body_-2147483648.prefab" },
    };

    [Theory]
    [MemberData(nameof(Paths))]
    public void Builders_print_ids_in_plain_decimal(string built, string expected) => Assert.Equal(expected, built);

    [Fact]
    public void Folder_constants_have_no_trailing_slash()
    {
        Assert.Equal("Assets/AssetBundleRes/role", ResPath.RoleResPath);
        Assert.Equal("Assets/AssetBundleRes/ui", ResPath.UIResPath);
        Assert.Equal("Assets/AssetBundleRes/monster", ResPath.MonsterResPath);
        Assert.Equal("Assets/AssetBundleRes/npc", ResPath.NPCResPath);
    }

    /// <summary>
    /// None (3) and numbers outside the enum, such as 7 and -1, give an empty path instead of an
    /// exception.
    /// </summary>
    [Theory]
    [InlineData(0, "Assets/AssetBundleRes/ui/common/com_blood_green.png")]
    [InlineData(1, "Assets/AssetBundleRes/ui/common/com_blood_red.png")]
    [InlineData(2, "Assets/AssetBundleRes/ui/common/com_blood_blue.png")]
    [InlineData(3, "")]
    [InlineData(7, "")]
    [InlineData(-1, "")]
    public void Health_bar_image_follows_the_colour(int style, string path) =>
        Assert.Equal(path, ResPath.GetBloodResPath((ColorStyle)style));

    [Fact]
    public void Colour_styles_keep_their_numbers()
    {
        // GetValues sorts by value, so this fixes both the numbers and, with the names below,
        // which colour has which number.
        Assert.Equal([0, 1, 2, 3], Enum.GetValues<ColorStyle>().Select(style => (int)style));
        Assert.Equal(["Green", "Red", "Blue", "None"], Enum.GetNames<ColorStyle>());
    }
}
