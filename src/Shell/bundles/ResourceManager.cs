using System.Collections;
using Engine;
using Scripting;

namespace Shell;

/// <summary>
/// Gets assets out of asset bundles for the shell and the scripts: loads the manifest, resolves
/// short bundle names against it, loads bundles with their dependencies, serves every request
/// of one bundle from one routine, counts references and unloads on request. In debug mode the
/// bundles are stand-ins read from the source tree.
/// </summary>
[ScriptVisible]
public sealed class ResourceManager : ScriptBehaviour
{
    /// <summary>One queued load: served once, its callbacks cleared after their call.</summary>
    public sealed class LoadAssetRequest(Type assetType, string[] assetNames, Action<EngineObject?[]?>? sharpFunc, LuaFunction? luaFunc)
    {
        public Type assetType = assetType;
        public string[] assetNames = assetNames;
        public LuaFunction? luaFunc = luaFunc;
        public Action<EngineObject?[]?>? sharpFunc = sharpFunc;
    }

    private const string ManifestAssetName = "AssetBundleManifest";
    private const int DependencyWaitBudgetMs = 30_000;
    private const int DependencyWaitStepMs = 30;

    private static ResourceManager? _instance;

    private readonly WaitForSeconds dependencyWait = new(DependencyWaitStepMs / 1000f);
    private readonly Func<string, Type, EngineObject?> resolveAsset;
    private Func<string, Type, EngineObject?>? earlierResolver;
    private string m_BaseDownloadingURL = "";
    private SourceManifest? sourceManifest;

    internal List<string> m_AllManifest = [];
    internal AssetBundleManifest? m_AssetBundleManifest;
    internal readonly Dictionary<string, List<string>> m_Dependencies = [];
    internal readonly Dictionary<string, AssetBundleInfo> m_LoadedAssetBundles = [];
    /// <summary>Bundles with a routine at work; no list marks a bundle loaded only as another's dependency.</summary>
    internal readonly Dictionary<string, List<LoadAssetRequest>?> m_LoadRequests = [];

    public ResourceManager() => resolveAsset = (path, type) => ResolveAsset(path, type) ?? earlierResolver?.Invoke(path, type);

    /// <exception cref="InvalidOperationException">No manager has been created yet.</exception>
    public static ResourceManager GetInstance() =>
        _instance ?? throw new InvalidOperationException("no ResourceManager: the boot object creates it");

    /// <summary>Loads the manifest and calls <paramref name="initOK"/> once it is in place; in debug mode reads the source tree and calls it at once.</summary>
    public void Initialize(string manifestName, Action? initOK)
    {
        m_BaseDownloadingURL = AppConfig.GetRelativePath();
        Debug.Log("ResourceManager:Initialize() m_BaseDownloadingURL:" + m_BaseDownloadingURL);
        if (AppConfig.DebugMode)
        {
            OpenSourceTree();
            initOK?.Invoke();
            return;
        }
        LoadAsset<AssetBundleManifest>(manifestName, [ManifestAssetName], assets =>
        {
            if (assets is { Length: > 0 } && assets[0] is AssetBundleManifest manifest)
            {
                m_AssetBundleManifest = manifest;
                m_AllManifest = [.. manifest.GetAllAssetBundles()];
            }
            if (initOK is null)
                Debug.Log("ResourceManager:Initialize failed!");
            else
                initOK();
        }, null);
    }

    /// <summary>
    /// Queues a load of <paramref name="assetNames"/> from the bundle <paramref name="abName"/>; the
    /// callbacks get one slot per name (null where the bundle has no such asset), the host callback first.
    /// </summary>
    public void LoadAsset<T>(string abName, string[] assetNames, Action<EngineObject?[]?>? action, LuaFunction? func) where T : EngineObject
    {
        string name = GetRealAssetPath(abName);
        if (name.Length == 0)
        {
            action?.Invoke(null);
            CallScript(func);
            return;
        }
        var request = new LoadAssetRequest(typeof(T), assetNames, action, func);
        if (m_LoadRequests.TryGetValue(name, out var requests))
        {
            // No list: the bundle is loading as a dependency, and that walk starts the serving routine once it is in.
            if (requests is null)
                m_LoadRequests[name] = [request];
            else
                requests.Add(request);
            return;
        }
        m_LoadRequests[name] = [request];
        StartCoroutine(OnLoadAsset(name, typeof(T)));
    }

    /// <summary>Loads the asset at <paramref name="file_path"/> from the bundle its path names.</summary>
    public void LoadAsset<T>(string file_path, Action<EngineObject?[]?>? action, LuaFunction? func) where T : EngineObject =>
        LoadAsset<T>(PackRule.PathToAssetBundleName(file_path), [file_path.ToLowerInvariant()], action, func);

    public void LoadSprite(string file_path, LuaFunction? func) => LoadAsset<Sprite>(file_path, null, func);

    public void LoadTexture(string file_path, LuaFunction? func) => LoadAsset<Texture2D>(file_path, null, func);

    public void LoadPrefab(string file_path, LuaFunction? func) => LoadAsset<ObjectTemplate>(file_path, null, func);

    public void LoadMaterial(string file_path, LuaFunction? func) => LoadAsset<Material>(file_path, null, func);

    /// <summary>Loads the template at <paramref name="file_path"/> and hands <paramref name="func"/> an instance named after the file.</summary>
    public void LoadPrefabGameObject(string file_path, LuaFunction? func) =>
        InstantiatePrefab(file_path, instance => CallScript(func, instance));

    public void LoadPrefabGameObjectWithAction(string file_path, Action<EngineObject>? action) =>
        InstantiatePrefab(file_path, instance => action?.Invoke(instance));

    /// <summary>
    /// Reads the file as a bundle and makes its ".navmesh" asset the walkable surface of paths and agents; then
    /// <paramref name="func"/> gets the mesh. The bundle itself is not kept. A failed read is logged.
    /// </summary>
    public void LoadNavMesh(string file_name, LuaFunction? func) => StartCoroutine(OnLoadNavMesh(file_name, func));

    private IEnumerator OnLoadNavMesh(string file_name, LuaFunction? func)
    {
        var download = AssetBundle.LoadFromUrlAsync(m_BaseDownloadingURL + "/" + file_name);
        yield return download;
        if (download.assetBundle is not { } bundle)
            yield break;
        string? asset = Array.Find(bundle.GetAllAssetNames(), name => name.EndsWith(".navmesh", StringComparison.Ordinal));
        var load = asset is null ? null : bundle.LoadAssetAsync<NavMeshData>(asset);
        if (load is not null)
            yield return load;
        bundle.Unload(false);
        if (load?.asset is not NavMeshData navMesh)
        {
            Debug.LogError("LoadNavMesh: " + file_name + " holds no navigation mesh");
            yield break;
        }
        NavMesh.AddNavMeshData(navMesh);
        CallScript(func, navMesh);
    }

    public TextAsset? LoadLuaAssetSync(string luaName) => (TextAsset?)LoadBaseAsset("primitive", luaName, typeof(TextAsset));

    public ObjectTemplate? LoadArtAssetSync(string objName) => (ObjectTemplate?)LoadBaseAsset("gameprefab", objName, typeof(ObjectTemplate));

    public Material? LoadMaterialSync(string matName) => (Material?)LoadBaseAsset("art", matName, typeof(Material));

    public Sprite? LoadSpriteSync(string spriteName) => (Sprite?)LoadBaseAsset("art", spriteName, typeof(Sprite));

    public AudioClip? LoadSoundAssetSync(string soundName) => (AudioClip?)LoadBaseAsset("sound", soundName, typeof(AudioClip));

    /// <summary>Releases one reference of the bundle and, on the first call after it was loaded with them, one of each dependency.</summary>
    public void UnloadAssetBundle(string abName, bool isThorough)
    {
        string name = GetRealAssetPath(abName);
        if (name.Length == 0)
            return;
        Debug.Log(m_LoadedAssetBundles.Count + " assetbundle(s) in memory before unloading " + name);
        UnloadAssetBundleInternal(name, isThorough);
        UnloadDependencies(name, isThorough);
        Debug.Log(m_LoadedAssetBundles.Count + " assetbundle(s) in memory after unloading " + name);
    }

    /// <summary>The manifest's spelling of a bundle name, or "" (logged) when it has none.</summary>
    internal string GetRealAssetPath(string abName)
    {
        if (abName == AppConfig.AssetDir)
            return abName;
        string name = abName.ToLowerInvariant();
        // A name with a folder is a full bundle name already.
        if (name.Contains('/'))
            return name;
        foreach (string entry in m_AllManifest)
        {
            if (entry[(entry.LastIndexOf('/') + 1)..] == name)
                return entry;
        }
        Debug.LogError("GetRealAssetPath Error:>>" + name);
        return "";
    }

    /// <summary>The bundle, when it and every dependency recorded for it are loaded.</summary>
    internal AssetBundleInfo? GetLoadedAssetBundle(string abName)
    {
        if (!m_LoadedAssetBundles.TryGetValue(abName, out var info))
            return null;
        if (m_Dependencies.TryGetValue(abName, out var dependencies) && !dependencies.TrueForAll(m_LoadedAssetBundles.ContainsKey))
            return null;
        return info;
    }

    internal void UnloadAssetBundleInternal(string abName, bool isThorough)
    {
        var bundle = GetLoadedAssetBundle(abName);
        if (bundle is null)
            return;
        bundle.m_ReferencedCount--;
        // A routine still at work on the bundle keeps it, even at a count of 0 or below.
        if (bundle.m_ReferencedCount > 0 || m_LoadRequests.ContainsKey(abName))
            return;
        bundle.m_AssetBundle.Unload(isThorough);
        m_LoadedAssetBundles.Remove(abName);
        Debug.Log(abName + " has been unloaded successfully");
    }

    internal void UnloadDependencies(string abName, bool isThorough)
    {
        if (!m_Dependencies.TryGetValue(abName, out var dependencies))
            return;
        foreach (string dependency in dependencies)
            UnloadAssetBundleInternal(dependency, isThorough);
        m_Dependencies.Remove(abName);
    }

    protected override void Awake()
    {
        Debug.Log("resource manager start");
        _instance = this;
        // A resolver installed before, such as the application's own assets, stays as the fallback.
        earlierResolver = AssetResolver.Resolve;
        AssetResolver.Resolve = resolveAsset;
    }

    protected override void OnDestroy()
    {
        if (_instance == this)
            _instance = null;
        if (AssetResolver.Resolve == resolveAsset)
            AssetResolver.Resolve = earlierResolver;
    }

    /// <summary>Serves every request queued for the bundle, loading it first when needed.</summary>
    private IEnumerator OnLoadAsset(string abName, Type type)
    {
        var bundle = GetLoadedAssetBundle(abName);
        if (bundle is null)
        {
            yield return StartCoroutine(OnLoadAssetBundle(abName, type));
            bundle = GetLoadedAssetBundle(abName);
            if (bundle is null)
            {
                DropRequests(abName);
                Debug.LogError("OnLoadAsset failed!--->>>" + abName);
                yield break;
            }
        }
        if (m_LoadRequests.GetValueOrDefault(abName) is not { } requests)
        {
            m_LoadRequests.Remove(abName);
            yield break;
        }
        // Count is read on every pass: requests queued while this routine waits are served in this run.
        for (int i = 0; i < requests.Count; i++)
        {
            var request = requests[i];
            var results = new EngineObject?[request.assetNames.Length];
            for (int j = 0; j < results.Length; j++)
            {
                var load = bundle.m_AssetBundle.LoadAssetAsync(request.assetNames[j], request.assetType);
                yield return load;
                results[j] = load.asset;
            }
            Answer(request, results);
            bundle.m_ReferencedCount++;
        }
        m_LoadRequests.Remove(abName);
    }

    /// <summary>Loads the bundle and, unless it is a manifest-type load, its dependencies first.</summary>
    private IEnumerator OnLoadAssetBundle(string abName, Type type)
    {
        string url = m_BaseDownloadingURL + "/" + abName;
        // Every bundle the manifest names must be the one it names, the base bundles too; the manifest itself has no entry.
        Hash128 version = m_AssetBundleManifest?.GetAssetBundleHash(abName) ?? default;
        if (type != typeof(AssetBundleManifest) && m_AssetBundleManifest is not null)
        {
            string[] dependencies = m_AssetBundleManifest.GetAllDependencies(abName);
            if (dependencies.Length > 0)
            {
                m_Dependencies[abName] = [.. dependencies];
                foreach (string dependency in dependencies)
                {
                    if (GetLoadedAssetBundle(dependency) is { } loaded)
                    {
                        loaded.m_ReferencedCount++;
                        continue;
                    }
                    if (m_LoadRequests.ContainsKey(dependency))
                    {
                        yield return StartCoroutine(WaitForAssetBundleLoaded(dependency));
                        continue;
                    }
                    m_LoadRequests[dependency] = null;
                    yield return StartCoroutine(OnLoadAssetBundle(dependency, type));
                    if (m_LoadRequests.GetValueOrDefault(dependency) is { } joined)
                        StartCoroutine(OnLoadAsset(dependency, joined[0].assetType));
                    else
                        m_LoadRequests.Remove(dependency);
                }
            }
        }

        LoadedBundle? bundle;
        if (sourceManifest is not null)
        {
            bundle = sourceManifest.OpenBundle(abName);
        }
        else
        {
            var download = AssetBundle.LoadFromUrlAsync(url, version);
            yield return download;
            bundle = download.assetBundle is { } loadedFile ? new FileBundle(loadedFile) : null;
        }
        // A failed load records nothing; the serving routine reports it.
        if (bundle is null)
            yield break;
        if (m_LoadedAssetBundles.TryGetValue(abName, out var stale))
            stale.m_AssetBundle.Unload(false);
        m_LoadedAssetBundles[abName] = new AssetBundleInfo(bundle);
        Debug.Log("ResourceManager loaded bundle " + abName + (sourceManifest is null ? " from " + url : " from the source tree"));
    }

    /// <summary>Waits until no routine works on the bundle, at most 1000 waits of 0.03 s; running out is silent.</summary>
    private IEnumerator WaitForAssetBundleLoaded(string abName)
    {
        // Whole milliseconds, so the 1000th step ends the budget exactly.
        int budgetMs = DependencyWaitBudgetMs;
        yield return dependencyWait;
        while (m_LoadRequests.ContainsKey(abName))
        {
            budgetMs -= DependencyWaitStepMs;
            if (budgetMs <= 0)
                yield break;
            yield return dependencyWait;
        }
    }

    private void InstantiatePrefab(string file_path, Action<GameObject> instantiated)
    {
        string name = Path.GetFileNameWithoutExtension(file_path);
        LoadAsset<ObjectTemplate>(file_path, assets =>
        {
            if (assets is not { Length: > 0 } || assets[0] is not ObjectTemplate template)
                return;
            var instance = template.Instantiate();
            instance.name = name;
            instantiated(instance);
        }, null);
    }

    private EngineObject? LoadBaseAsset(string bundleName, string assetName, Type type)
    {
        var bundle = sourceManifest is not null
            ? sourceManifest.OpenBundle(bundleName)
            : GetLoadedAssetBundle(bundleName)?.m_AssetBundle;
        return bundle?.LoadAsset(assetName, type);
    }

    /// <summary>What templates name as {"asset": path}: from the source tree in debug mode, else from the loaded bundles.</summary>
    private EngineObject? ResolveAsset(string assetPath, Type type)
    {
        if (sourceManifest is not null)
            return sourceManifest.LoadAsset(assetPath, type);
        foreach (var info in m_LoadedAssetBundles.Values)
        {
            if (info.m_AssetBundle.LoadAsset(assetPath, type) is { } asset)
                return asset;
        }
        return null;
    }

    private void OpenSourceTree()
    {
        sourceManifest = SourceManifest.Scan(Path.GetDirectoryName(Application.dataPath)!);
        m_AssetBundleManifest = sourceManifest.Manifest;
        m_AllManifest = [.. m_AssetBundleManifest.GetAllAssetBundles()];
    }

    /// <summary>Calls the request's callbacks once, host first; a callback that throws is logged so the rest are still served.</summary>
    private static void Answer(LoadAssetRequest request, EngineObject?[] results)
    {
        var action = request.sharpFunc;
        var func = request.luaFunc;
        request.sharpFunc = null;
        request.luaFunc = null;
        try
        {
            action?.Invoke(results);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
        // One argument, the array; a bare array would spread into the parameter list.
        CallScript(func, [results]);
    }

    /// <summary>
    /// Calls a script's callback and logs what it throws. The handle is left to the collector rather than
    /// released: a script may hand the same function to several loads, and they share one handle.
    /// </summary>
    private static void CallScript(LuaFunction? func, params object?[] args)
    {
        if (func is null)
            return;
        try
        {
            func.Call(args);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    /// <summary>Drops the bundle's queued requests uncalled.</summary>
    private void DropRequests(string abName) => m_LoadRequests.Remove(abName);
}
