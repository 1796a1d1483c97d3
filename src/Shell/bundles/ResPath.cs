/*
 * Turns numeric ids into asset path strings by plain concatenation under fixed root folders.
 * Nothing is loaded or checked here, so a path can name an asset that does not exist. Body and
 * hair paths first merge career and part id into one number through PartId, and ids become text
 * through Text.
 */
using System.Globalization;
using Scripting;

namespace Shell;

/// <summary>Builds the asset paths of roles, monsters, skills, jumps, bodies, hair and health bars from ids.</summary>
[ScriptVisible]
public static class ResPath
{
    public const string RoleResPath = "Assets/AssetBundleRes/role";
    public const string UIResPath = "Assets/AssetBundleRes/ui";
    public const string MonsterResPath = "Assets/AssetBundleRes/monster";
    public const string NPCResPath = "Assets/AssetBundleRes/npc";

    /// <summary>
    /// Gives a path without extension or trailing slash, such as
    /// "Assets/AssetBundleRes/role/career_2" for career 2.
    /// </summary>
    public static string GetRoleCareerResPath(int career) => RoleResPath + "/career_" + Text(career);

    public static string GetMonsterResPath(long typeID) => MonsterResPath + "/monster_" + Text(typeID);

    public static string GetRoleSkillResPath(int skillID) => RoleResPath + "/timeline/skill_" + Text(skillID) + ".playable";

    public static string GetMonsterSkillResPath(int skillID) => MonsterResPath + "/timeline/skill_" + Text(skillID) + ".playable";

    /// <summary>
    /// Career 1 with jump 2 ends in "jump_career1_2.playable".
    /// </summary>
    public static string GetRoleJumpResPath(int career, int jumpID) =>
        RoleResPath + "/timeline/jump_career" + Text(career) + "_" + Text(jumpID) + ".playable";

    /// <summary>The health-bar image of <paramref name="style"/>; "" for <see cref="ColorStyle.None"/> and values outside the enum.</summary>
    public static string GetBloodResPath(ColorStyle style) => style switch
    {
        ColorStyle.Green => UIResPath + "/common/com_blood_green.png",
        ColorStyle.Red => UIResPath + "/common/com_blood_red.png",
        ColorStyle.Blue => UIResPath + "/common/com_blood_blue.png",
        _ => "",
    };

    public static string GetRoleBodyResPath(int career, int bodyID)
    {
        // Career 1 with body 2 gives 1 * 100 + 1000 + 2 = 1102, used for both the folder
        // "body_1102" and the file "model_body_1102.prefab".
        string id = Text(PartId(career, bodyID));
        return RoleResPath + "/body/body_" + id + "/model_body_" + id + ".prefab";
    }

    public static string GetRoleHairResPath(int career, int hairID)
    {
        string id = Text(PartId(career, hairID));
        return RoleResPath + "/hair/hair_" + id + "/model_hair_" + id + ".prefab";
    }

    // Wraps on overflow, like the ids the server hands out.
    private static int PartId(int career, int id) => unchecked(career * 100 + 1000 + id);

    /// <summary>
    /// Int ids widen to long here; the invariant culture keeps a negative id's sign the same under
    /// every system language.
    /// </summary>
    private static string Text(long value) => value.ToString(CultureInfo.InvariantCulture);
}
