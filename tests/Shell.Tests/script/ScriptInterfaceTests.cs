/*
 * Compares tables of expected script-visible names with what Lua really finds. For the shell's own
 * types, a Lua function called probe reads each member, writes its value back and returns a word
 * for what happened, which is checked against the nature the table gives. For engine and library
 * types, the test resolves the name in Lua and asks whether the type has an adapter other than the
 * reflection one. Entries in expectedMissing excuse a mismatch, but turn into failures themselves
 * once the name is reachable.
 */
using System.Runtime.CompilerServices;
using Scripting;

namespace Shell.Tests;

/// <summary>
/// The shell's own script-visible types as data, checked from Lua: each member is reachable under its name, on the
/// type or on an object, as a method or as a field that scripts may read or also write. A missing, misnamed or
/// misplaced member fails by its full name.
/// </summary>
public sealed class ScriptInterfaceTests : IDisposable
{
    /// <summary>
    /// Must stay above ownTypes: static fields are initialised in the order they are written, and
    /// the Shell.UIHelper row joins this array. Below it, the array would still be null there and
    /// the type initialiser would throw.
    /// </summary>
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
    };

    /// <summary>
    /// A member's nature follows from the argument that lists it: StaticRead, for example, expects
    /// a value on the type that refuses assignment. Names must match exactly what scripts write,
    /// unusual spellings included. Component: true also expects a "Clone" method on the object. The
    /// engine rows at the end leave it out, since they list only the shell's additions, though
    /// their members are still looked up on an object.
    /// </summary>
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

    /// <summary>
    /// The engine and library types scripts reach through generated adapters, by kind, under the engine's own
    /// names; enumerations and interfaces need no adapter, only a name.
    /// </summary>
    private static readonly (string kind, string names)[] engineTypes =
    [
        ("object model", "Engine.EngineObject Engine.GameObject Engine.Component Engine.Behaviour Engine.ScriptBehaviour "
            + "Engine.Transform Engine.RectTransform Engine.RectTransform.Axis Engine.RectTransform.Edge"),
        ("values and math", "Engine.Vector2 Engine.Vector3 Engine.Vector4 Engine.Quaternion Engine.Color Engine.Bounds "
            + "Engine.Plane Engine.Ray Engine.Ray2D Engine.RaycastHit Engine.LayerMask Engine.AnimationCurve Engine.Keyframe "
            + "Engine.Mathf"),
        ("time, input, screen, log", "Engine.Time Engine.Input Engine.Touch Engine.TouchPhase Engine.KeyCode Engine.Screen Engine.Debug"),
        ("rendering", "Engine.Camera Engine.FieldOfViewAxis Engine.MonoOrStereoscopicEye Engine.GateFitMode "
            + "Engine.GateFitParameters Engine.Renderer Engine.SkinnedMeshRenderer Engine.Light Engine.Texture "
            + "Engine.Texture2D Engine.RenderTexture Engine.Sprite Engine.ParticleSystem Engine.TextMesh"),
        ("physics", "Engine.Physics Engine.BoxCollider"),
        ("animation", "Engine.Animator Engine.AnimationClip"),
        ("assets and waiting", "Engine.Resources Engine.TextAsset Engine.WaitForSeconds"),
        ("user interface", "Engine.EventSystem Engine.UIBehaviour Engine.Graphic Engine.MaskableGraphic "
            + "Engine.MaskableGraphic.CullStateChangedEvent Engine.Image Engine.Image.Type Engine.Image.FillMethod "
            + "Engine.Image.Origin360 Engine.RawImage Engine.Button Engine.InputField Engine.ScrollRect "
            + "Engine.ScrollRect.ScrollRectEvent Engine.TextAnchor"),
        ("text rendering", "Engine.Text Engine.TextMesh"),
        ("tweening", "Engine.Tween Engine.TweenBase Engine.CustomEase Engine.Easing Engine.Sequence Engine.Tweener<Engine.Color> "
            + "Engine.Tweener<Engine.Vector3> Engine.PathTweener Engine.TweenParameters Engine.TweenDefaults "
            + "Engine.TransformTweens Engine.MaterialTweens Engine.UITweens Engine.AutoPlay Engine.AxisConstraint Engine.Ease "
            + "Engine.LogBehaviour Engine.LoopType Engine.PathMode Engine.PathType Engine.RotateMode Engine.ScrambleMode "
            + "Engine.TweenType Engine.UpdateType"),
        ("base library", "System.Object System.DateTime System.Collections.IEnumerator System.Collections.Generic.List<System.Int32>"),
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
    /// <summary>
    /// Belongs to this class and is created without CorvidManager, so no start-up script is needed.
    /// </summary>
    private readonly LuaEnv env = new();
    private readonly LuaFunction probe;

    public ScriptInterfaceTests()
    {
        // Defines the global function probe. Its helpers and its table of created objects are
        // locals of the chunk, kept alive by the function, so one object per type serves all the
        // calls of a test. Components are created on inactive objects.
        env.DoString(Probe, "probe");
        probe = env.GetInPath<LuaFunction>("probe");
    }

    /// <summary>
    /// Gives one test case per row, so a failure names its type and the other types are still
    /// checked.
    /// </summary>
    public static TheoryData<string> TypeNames() => [.. ownTypes.Select(t => t.Name)];

    [Theory]
    [MemberData(nameof(TypeNames))]
    public void Scripts_reach_each_member_by_name_and_nature(string typeName)
    {
        var type = ownTypes.Single(t => t.Name == typeName);
        // Faults are gathered and asserted together at the end, so one run lists all the wrong
        // members of the type.
        var faults = new List<string>();
        foreach (var (member, nature, onObject) in type.Members())
        {
            string key = $"{typeName}.{member}";
            string found = Nature(typeName, member, onObject);
            // A member not found where the table puts it is looked for in the other place. An
            // instance method that turns out to be static is then reported as "method on the type"
            // and not just as missing. The answer "type missing" is a different word and skips
            // this second look, since no member could be found on either side.
            if (found == "missing" && Nature(typeName, member, !onObject) is var other && other != "missing")
                found = $"{other} on the {(onObject ? "type" : "object")}";
            // Without a gap entry, a difference from the table is a fault. With one, any other
            // result is accepted, and only the expected nature is a fault, because the entry is
            // then out of date.
            string? gap = Gap(typeName, member);
            if (gap == null && found != nature)
                faults.Add($"{key}: expected {Describe(nature, onObject)}, found {found}");
            else if (gap != null && found == nature)
                faults.Add($"{key}: reachable now; remove its entry ({gap}) from {nameof(expectedMissing)}");
        }
        // Assert.True is used for its message, which carries the joined list of faults.
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    /// <summary>
    /// Flattens the table into one case per type name. The kind plays no part in the check and only
    /// helps to place a failure.
    /// </summary>
    public static TheoryData<string, string> EngineTypeNames()
    {
        var names = new TheoryData<string, string>();
        foreach (var (kind, typeNames) in engineTypes)
        {
            foreach (string name in Split(typeNames))
                names.Add(kind, name);
        }
        return names;
    }

    [Theory]
    [MemberData(nameof(EngineTypeNames))]
    public void Scripts_reach_the_engine_and_library_types_through_generated_adapters(string kind, string typeName)
    {
        // Forces the module initialiser of the shell's assembly to run now, so that whatever it
        // registers is in place before adapters are looked up. The runtime runs it once per
        // module, so repeating the call for each case does no harm.
        RuntimeHelpers.RunModuleConstructor(typeof(CorvidManager).Module.ModuleHandle);

        // pcall turns an error on the way to the type into nil, and "as Type" turns nil or a value
        // of another kind into null, which the verdict below reports as missing.
        var found = env.DoString($"local ok, found = pcall(function() return {LuaPath(typeName)} end) return ok and found or nil")[0] as Type;

        // The order matters: null is ruled out before the type is inspected, and enumerations and
        // interfaces count as adapted before TypeAdapters is asked. For the rest, getting a
        // ReflectionAdapter means that no generated adapter exists.
        string verdict = found == null ? "missing"
            : found.IsEnum || found.IsInterface || TypeAdapters.For(found) is not ReflectionAdapter ? "adapted"
            : "reachable through reflection only";
        // The pattern matches only when an entry exists. With an entry the check is reversed: the
        // test passes as long as the type is not adapted, and fails with a request to delete the
        // entry as soon as it is.
        if (expectedMissing.GetValueOrDefault(typeName) is { } gap)
            Assert.True(verdict != "adapted", $"{kind}: {typeName} is reachable now; remove its entry ({gap}) from {nameof(expectedMissing)}");
        else
            Assert.True(verdict == "adapted", $"{kind}: {typeName} is {verdict}");
    }

    [Fact]
    public void The_gaps_name_rows_of_the_tables()
    {
        var rows = ownTypes.SelectMany(t => t.Members().Select(m => $"{t.Name}.{m.name}")).ToHashSet();
        var types = ownTypes.Select(t => t.Name).Concat(engineTypes.SelectMany(row => Split(row.names))).ToHashSet();
        // Finds entries that name neither a listed type nor a listed member, such as a misspelt
        // key, which would otherwise excuse nothing without anyone noticing. Keys beginning with
        // "*." stand for a member name on any type, so they are left out of the check.
        var stale = expectedMissing.Keys.Where(k => !k.StartsWith("*.", StringComparison.Ordinal) && !types.Contains(k) && !rows.Contains(k));
        Assert.Empty(stale);
    }

    public void Dispose()
    {
        env.Dispose();
        scope.Dispose();
    }

    /// <summary>The Lua expression for a type name; "A.B<C.D>" closes the generic A.B over C.D.</summary>
    private static string LuaPath(string typeName)
    {
        // A plain name only gets the "host." prefix. For
        // "System.Collections.Generic.List<System.Int32>" the definition is split at its last dot
        // and the result is host.generic(host.System.Collections.Generic["List`1"],
        // host.System.Int32). The number after the backtick counts the type arguments, and the
        // name is indexed as a string because a backtick cannot stand in a Lua identifier. The
        // arguments go through this method too, so they may be generic themselves. A generic name
        // needs a namespace, since its last dot is used for the split.
        int open = typeName.IndexOf('<');
        if (open < 0)
            return "host." + typeName;
        string definition = typeName[..open];
        int dot = definition.LastIndexOf('.');
        var arguments = typeName[(open + 1)..^1].Split(", ").Select(LuaPath);
        return $"host.generic(host.{definition[..dot]}[\"{definition[(dot + 1)..]}`{arguments.Count()}\"], {string.Join(", ", arguments)})";
    }

    /// <summary>
    /// Removing empty entries makes an argument left at "" yield no names, and allows the spaces at
    /// the joins of the long strings. A single name in the tables must therefore contain no space.
    /// </summary>
    private static IEnumerable<string> Split(string names) => names.Split(' ', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>
    /// Returns the word from the Lua probe: "method", "read" or "read/write" when the member is
    /// there, otherwise "missing", "type missing" or a text starting with "unreadable". Except for
    /// a function, the member is written back with the value just read, so a setter does run during
    /// the check.
    /// </summary>
    private string Nature(string typeName, string member, bool onObject) =>
        (string)probe.Call(typeName, member, onObject)[0]!;

    /// <summary>
    /// Looks for the widest entry first: one for the type covers all its members, then comes the
    /// exact "type.member" key, then "*.member" for that name on any type. The result is the
    /// entry's reason, or null when nothing excuses the member.
    /// </summary>
    private static string? Gap(string typeName, string member) =>
        expectedMissing.GetValueOrDefault(typeName)
        ?? expectedMissing.GetValueOrDefault($"{typeName}.{member}")
        ?? expectedMissing.GetValueOrDefault($"*.{member}");

    /// <summary>
    /// Used only in fault messages: a "read" member expected on the type becomes "static read",
    /// while one expected on an object stays "read".
    /// </summary>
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
        /// <summary>
        /// Turns the row into one tuple per name. The last value is false for the three static
        /// lists, which are looked up on the type, and true for the other two, which are looked up
        /// on an object. The nature strings must equal the words the Lua probe returns, because the
        /// test compares them directly.
        /// </summary>
        public IEnumerable<(string name, string nature, bool onObject)> Members()
        {
            // Adds the "Clone" expectation here, so component rows need not list it. It also
            // becomes part of the row names that expectedMissing keys are checked against.
            var methods = Component ? Split(Methods).Append("Clone") : Split(Methods);
            return Split(StaticMethods).Select(n => (n, "method", false))
                .Concat(Split(StaticRead).Select(n => (n, "read", false)))
                .Concat(Split(StaticReadWrite).Select(n => (n, "read/write", false)))
                .Concat(methods.Select(n => (n, "method", true)))
                .Concat(Split(ReadWrite).Select(n => (n, "read/write", true)));
        }
    }
}
