using Scripting;

namespace Shell.Tests;

/// <summary>
/// The shell's own script-visible types as data, checked from Lua: each member is reachable under its name, on the
/// type or on an object, as a method or as a field that scripts may read or also write. A missing, misnamed or
/// misplaced member fails by its full name.
/// </summary>
public sealed class ScriptInterfaceTests : IDisposable
{
    private static readonly string[] uiHelperTransformMembers =
    [
        "SetPosition", "SetPositionX", "SetPositionY", "SetPositionZ", "GetPositionX", "GetPositionY", "GetPositionZ",
        "SetLocalPosition", "SetLocalPositionX", "SetLocalPositionY", "SetLocalPositionZ", "GetLocalPositionX",
        "GetLocalPositionY", "GetLocalPositionZ", "SetAnchoredPosition", "SetAnchoredPositionX", "SetAnchoredPositionY",
        "GetAnchoredPositionX", "GetAnchoredPositionY", "SetLocalScale", "SetLocalRotation", "SetRotate",
        "GetRenderBoundsSize", "SetSizeDelta", "SetSizeDeltaX", "SetSizeDeltaY", "GetSizeDeltaX", "GetSizeDeltaY",
        "SetParent", "SetLayer", "BindClickEvent", "BindDownEvent", "BindUpEvent", "BindDragEvent", "BindDragBeginEvent",
        "BindDragEndEvent",
    ];

    /// <summary>
    /// Known gaps, by type or by type and member, with what brings them. Delete an entry once its member is
    /// reachable: the test says so when it is.
    /// </summary>
    private static readonly Dictionary<string, string> expectedMissing = new Dictionary<string, string>
    {
        ["Shell.EventTriggerListener"] = "issue 13 (UI events)",
        ["Shell.Utility.Raycast"] = "issue 15 (navigation and the Utility queries)",
        ["Shell.Utility.RaycastExclude"] = "issue 15 (navigation and the Utility queries)",
        ["Shell.Utility.GetAgentPath"] = "issue 15 (navigation and the Utility queries)",
        ["Shell.Utility.GetPointUI"] = "issue 15 (navigation and the Utility queries)",
        ["Shell.AnimatorExtensions"] = "issue 14 (animator helpers)",
        ["Shell.AnimListener"] = "issue 14 (animator helpers)",
        ["Engine.Animator.MMHasParameterOfType"] = "issue 14 (animator helpers)",
        ["Shell.AdManager"] = "advertising service, not scheduled yet",
        ["Shell.AnalyticsManager"] = "analytics service, not scheduled yet",
        // C# extension methods: the binding layer does not offer them as instance methods yet.
        ["Engine.Camera.GetCameraFovPositionByDistance"] = "extension helpers as instance methods, not scheduled yet",
        ["Engine.GameObject.DestoryAllChildren"] = "extension helpers as instance methods, not scheduled yet",
        ["Engine.Transform.DestoryAllChildren"] = "extension helpers as instance methods, not scheduled yet",
        ["*.Clone"] = "extension helpers as instance methods, not scheduled yet",
    }.Concat(uiHelperTransformMembers.Select(m => KeyValuePair.Create("Shell.UIHelper." + m, "issue 13 (UI helpers)")))
     .ToDictionary();

    private static readonly OwnType[] ownTypes =
    [
        new("Shell.CorvidManager", Component: true,
            Methods: "InitLuaEnv StartLogin OnLoginOk SafeDoString LoadOutsideFile",
            StaticMethods: "CustomLoader CallMethod", StaticRead: "LuaEnv", StaticReadWrite: "Instance"),
        new("Shell.ResourceManager", Component: true,
            StaticMethods: "GetInstance",
            Methods: "Initialize LoadSprite LoadTexture LoadPrefab LoadMaterial LoadNavMesh LoadPrefabGameObject "
                + "LoadPrefabGameObjectWithAction LoadLuaAssetSync LoadArtAssetSync LoadMaterialSync LoadSpriteSync "
                + "LoadSoundAssetSync UnloadAssetBundle"),
        new("Shell.ResPath",
            StaticMethods: "GetRoleCareerResPath GetMonsterResPath GetRoleSkillResPath GetMonsterSkillResPath "
                + "GetRoleJumpResPath GetBloodResPath GetRoleBodyResPath GetRoleHairResPath",
            StaticRead: "RoleResPath UIResPath MonsterResPath NPCResPath"),
        new("Shell.ColorStyle", StaticRead: "Green Red Blue None"),
        new("Shell.LuaBehaviour", Component: true, Methods: "Reset", ReadWrite: "scriptName injections"),
        new("Shell.NetworkManager", Component: true,
            StaticMethods: "GetInstance AddEvent", Methods: "SendConnect SendBytes SendBytesWithoutSize",
            ReadWrite: "OnConnectCallBack OnDisConnectCallBack OnReceiveLineCallBack OnReceiveMsgCallBack"),
        new("Shell.NetPackageType", StaticRead: "BaseLine BaseHead"),
        new("Shell.SoundManager", Component: true,
            Methods: "PlayBGM SetBGMVolume PlaySound CloseLoopSound CloseSound CloseBGMSound",
            ReadWrite: "IsSoundOn IsMusicOn", StaticReadWrite: "soundVolume Instance"),
        new("Shell.AppConfig",
            StaticMethods: "Init GetRelativePath GetStreamingAssetsTargetPathByPlatform",
            StaticRead: "DataPath LuaAssetsDir FrameworkRoot StreamingAssetsTargetPath WebUrl AppDataPath",
            StaticReadWrite: "DebugMode UpdateMode mWaitForEndOfFrame"),
        new("Shell.PrefsUtility", StaticMethods: "DeleteAll GetFloat GetInt GetString SetFloat SetInt SetString"),
        new("Shell.LoadingView", Component: true,
            Methods: "ResetData SetPlaySpeed SetActive Show Hide SetData", StaticReadWrite: "Instance"),
        new("Shell.UIHelper", StaticMethods: string.Join(' ', uiHelperTransformMembers) + " FillUIResPath"),
        new("Shell.EventTriggerListener", Component: true,
            StaticMethods: "Get",
            Methods: "OnPointerClick OnPointerDown OnPointerEnter OnPointerExit OnPointerUp OnSelect OnUpdateSelected",
            ReadWrite: "onClick onDown onEnter onExit onUp onSelect onUpdateSelect"),
        new("Shell.Utility",
            StaticMethods: "GetIP GetNewBytes SetByteByIndex GetBytesLength Append GetBytes GetGameServerIP "
                + "GetCurrentPlatform StringToANSIString StringToUnicodeString BytesToUTF8String UTF8StringToBytes "
                + "UnixTimestampToDateTime DateTimeToUnixTimestamp SetGameObjectLayer SetRendererSortingOrder "
                + "SetUISortingOrder SetGameObjectTag ReSetTransform InitGameObject InitTransform StringToInt "
                + "VectorToAngle AngleToVerctor AESEncrypt AESDecrypt StringLength UTF8Stringlength GetSubString CallGC "
                + "ApplicationQuit GetMD5Code GetJsonString DeepFind DirectFind DeepFindChild DeepFindChildren "
                + "GetAllChildren DestroyAllChildren GetAllComponentsInChildren ChangeLayersRecursively CopyObjTo "
                + "ObjectIsNULL SystemObjectIsNULL StringFormat CopyStream Raycast RaycastExclude GetAgentPath "
                + "ColorToHex GetPointUI GetRandomInt"),
        new("Shell.Util",
            StaticMethods: "Int Float Long Random Uid GetTime Child Peer md5 md5file ClearChild GetFileText GetFileBytes "
                + "GetFileNamesInFolder AppContentPath Log LogWarning LogError CheckRuntimeFile CheckEnvironment "
                + "ThrowLuaException InstantiateObject SwapUInt16 SwapInt16 SwapInt32 SwapUInt32 SwapInt64 SwapUInt64 "
                + "FindMaterial",
            StaticRead: "NetAvailable IsWifi"),
        new("Shell.AnimatorExtensions",
            StaticMethods: "AddAnimatorParameterIfExists UpdateAnimatorBool UpdateAnimatorTrigger SetAnimatorTrigger "
                + "UpdateAnimatorFloat UpdateAnimatorInteger UpdateAnimatorBoolIfExists UpdateAnimatorTriggerIfExists "
                + "SetAnimatorTriggerIfExists UpdateAnimatorFloatIfExists UpdateAnimatorIntegerIfExists"),
        new("Shell.AnimListener", Component: true, Methods: "Callback", ReadWrite: "AnimCallback"),
        new("Shell.CameraCtrl", Component: true, Methods: "ApplyMove", ReadWrite: "additionMove speed"),
        new("Shell.AdManager", Component: true,
            StaticMethods: "GetActivity",
            Methods: "ShowAd LoadExpressRewardAd LoadExpressFullScreenVideoAd LoadExpressBannerAd",
            ReadWrite: "AdDic", StaticReadWrite: "Instance"),
        new("Shell.AnalyticsManager", Component: true, Methods: "Init SendAnalyticsData", StaticReadWrite: "Instance"),
        // The shell's helpers that scripts call as methods of engine objects.
        new("Engine.Animator", Methods: "MMHasParameterOfType"),
        new("Engine.Camera", Methods: "GetCameraFovPositionByDistance"),
        new("Engine.GameObject", Methods: "DestoryAllChildren"),
        new("Engine.Transform", Methods: "DestoryAllChildren"),
    ];

    // Reads a member, then writes the value back, and names what the binding layer allowed. A missing name reads
    // nil and refuses the write as having no such member.
    private const string Probe = """
        local function resolve(path)
            local found = host
            for part in path:gmatch("[^.]+") do
                found = found[part]
                if found == nil then return nil end
            end
            return found
        end

        local function instance(type)
            local E = host.Engine
            if type == E.GameObject then return E.GameObject("probe") end
            if type == E.Transform then return E.GameObject("probe").transform end
            -- Inactive, so the component's Awake does not run: only its members are looked at.
            local holder = E.GameObject("probe")
            holder:SetActive(false)
            return holder:AddComponent(type)
        end

        local objects = {}

        function probe(typeName, name, onObject)
            local type = resolve(typeName)
            if type == nil then return "type missing" end
            local target = type
            if onObject then
                local made, object = pcall(function() return objects[typeName] or instance(type) end)
                if not made then return "missing" end
                target = object
                objects[typeName] = target
            end
            local read, value = pcall(function() return target[name] end)
            if not read then return "unreadable: " .. tostring(value) end
            if _G.type(value) == "function" then return "method" end
            local wrote, message = pcall(function() target[name] = value end)
            if wrote then return "read/write" end
            message = tostring(message)
            if message:find("has no", 1, true) then return "missing" end
            if message:find("read-only", 1, true) then return "read" end
            -- The member took the write and refused only the value.
            return "read/write"
        end
        """;

    private readonly ShellScope scope = new();
    private readonly LuaEnv env = new();
    private readonly LuaFunction probe;

    public ScriptInterfaceTests()
    {
        env.DoString(Probe, "probe");
        probe = env.GetInPath<LuaFunction>("probe");
    }

    public static TheoryData<string> TypeNames() => [.. ownTypes.Select(t => t.Name)];

    [Theory]
    [MemberData(nameof(TypeNames))]
    public void Scripts_reach_each_member_by_name_and_nature(string typeName)
    {
        var type = ownTypes.Single(t => t.Name == typeName);
        var faults = new List<string>();
        foreach (var (member, nature, onObject) in type.Members())
        {
            string key = $"{typeName}.{member}";
            string found = Nature(typeName, member, onObject);
            if (found == "missing" && Nature(typeName, member, !onObject) is var other && other != "missing")
                found = $"{other} on the {(onObject ? "type" : "object")}";
            string? gap = Gap(typeName, member);
            if (gap == null && found != nature)
                faults.Add($"{key}: expected {Describe(nature, onObject)}, found {found}");
            else if (gap != null && found == nature)
                faults.Add($"{key}: reachable now; remove its entry ({gap}) from {nameof(expectedMissing)}");
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Fact]
    public void The_gaps_name_rows_of_the_table()
    {
        var rows = ownTypes.SelectMany(t => t.Members().Select(m => $"{t.Name}.{m.name}")).ToHashSet();
        var types = ownTypes.Select(t => t.Name).ToHashSet();
        var stale = expectedMissing.Keys.Where(k => !k.StartsWith("*.", StringComparison.Ordinal) && !types.Contains(k) && !rows.Contains(k));
        Assert.Empty(stale);
    }

    public void Dispose()
    {
        env.Dispose();
        scope.Dispose();
    }

    private string Nature(string typeName, string member, bool onObject) =>
        (string)probe.Call(typeName, member, onObject)[0]!;

    private static string? Gap(string typeName, string member) =>
        expectedMissing.GetValueOrDefault(typeName)
        ?? expectedMissing.GetValueOrDefault($"{typeName}.{member}")
        ?? expectedMissing.GetValueOrDefault($"*.{member}");

    private static string Describe(string nature, bool onObject) =>
        (onObject ? "" : "static ") + (nature == "method" ? "method" : nature);

    /// <summary>One row of the table; members are listed by space-separated names per nature.</summary>
    private sealed record OwnType(
        string Name,
        bool Component = false,
        string StaticMethods = "",
        string StaticRead = "",
        string StaticReadWrite = "",
        string Methods = "",
        string ReadWrite = "")
    {
        public IEnumerable<(string name, string nature, bool onObject)> Members()
        {
            static IEnumerable<string> Split(string names) => names.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            var methods = Component ? Split(Methods).Append("Clone") : Split(Methods);
            return Split(StaticMethods).Select(n => (n, "method", false))
                .Concat(Split(StaticRead).Select(n => (n, "read", false)))
                .Concat(Split(StaticReadWrite).Select(n => (n, "read/write", false)))
                .Concat(methods.Select(n => (n, "method", true)))
                .Concat(Split(ReadWrite).Select(n => (n, "read/write", true)));
        }
    }
}
