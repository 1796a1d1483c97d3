using Engine;

namespace Shell;

/// <summary>
/// The boot component of the start scene: sets up the platform, keeps its object across scenes,
/// shows the loading view and walks the start-up states until the scripts take over.
/// </summary>
public sealed class Main : ScriptBehaviour
{
    public enum State
    {
        CheckExtractResource = 0,
        UpdateResourceFromNet = 1,
        InitAssetBundle = 2,
        StartLogin = 3,
        StartGame = 4,
        Playing = 5,
        None = 6,
    }

    public enum SubState
    {
        /// <summary>The state's entry work has not run yet.</summary>
        Enter = 0,
        /// <summary>The entry work has started; waiting for its callback.</summary>
        Update = 1,
    }

    private const string LoadingViewPath = "UICanvas/Top/LoadingView";

    private State cur_state = State.None;
    private SubState cur_sub_state;
    private LoadingView? loadingView;

    /// <summary>The states that do work, in the order the boot walks them, each with its loading view and entry work.</summary>
    internal static readonly IReadOnlyList<BootStep> Steps =
    [
        new(State.CheckExtractResource, (0f, "首次解压游戏数据（不消耗流量）"), main => main.EnterCheckExtractResource()),
        new(State.UpdateResourceFromNet, (0.3f, "从服务器下载最新的资源文件..."), main => main.EnterUpdateResourceFromNet()),
        new(State.InitAssetBundle, (0.8f, "初始化游戏资源..."), main => main.EnterInitAssetBundle()),
        new(State.StartLogin, (1.0f, "初始化游戏资源完毕"), main => main.EnterStartLogin()),
        // Leaves the bar as it is: the view goes away on the way into Playing.
        new(State.StartGame, null, main => main.EnterStartGame()),
    ];

    /// <summary>The boot component of the running scene; the game executable watches its state.</summary>
    public static Main? Instance { get; private set; }

    public State CurrentState => cur_state;

    /// <summary>Records the next state; its entry work runs in the next frame's update.</summary>
    public void JumpToState(State new_state)
    {
        cur_state = new_state;
        cur_sub_state = SubState.Enter;
        Debug.Log("new_state : " + new_state);
    }

    protected override void Awake() => Instance = this;

    protected override void Start()
    {
        Debug.Log("Main:Start()");
        AppConfig.Init();
        TimerManager.Instance.StartUp(gameObject);
        DontDestroyOnLoad(gameObject);
        gameObject.AddComponent<ThreadManager>();
        gameObject.AddComponent<ResourceManager>();
        gameObject.AddComponent<NetworkManager>();
        gameObject.AddComponent<CorvidManager>();
        gameObject.AddComponent<SoundManager>();
        gameObject.AddComponent<AdManager>();
        gameObject.AddComponent<AnalyticsManager>();
        gameObject.AddComponent<CrashReportManager>();
        gameObject.AddComponent<ScriptErrorOverlay>();
        Debug.Log("loading view active in main");
        FindLoadingView();
        JumpToState(Steps[0].State);
    }

    protected override void Update()
    {
        if (cur_sub_state != SubState.Enter)
            return;
        int index = IndexOf(cur_state);
        if (index < 0)
            return;
        var step = Steps[index];
        cur_sub_state = SubState.Update;
        if (step.Loading is { } loading)
            SetLoadingView(loading.Percent, loading.Tip);
        step.Enter(this);
    }

    /// <summary>The index of <paramref name="state"/> in <see cref="Steps"/>; -1 for Playing and None, which do nothing.</summary>
    private static int IndexOf(State state)
    {
        for (int i = 0; i < Steps.Count; i++)
        {
            if (Steps[i].State == state)
                return i;
        }
        return -1;
    }

    /// <summary>The state that follows <paramref name="state"/> in <see cref="Steps"/>; Playing after the last.</summary>
    private static State StateAfter(State state)
    {
        int next = IndexOf(state) + 1;
        return next < Steps.Count ? Steps[next].State : State.Playing;
    }

    private void EnterCheckExtractResource() =>
        gameObject.AddComponent<AssetsHotFixManager>().CheckExtractResource(OnExtractProgress, OnExtractDone);

    private void EnterUpdateResourceFromNet()
    {
        ConfigGame.GetInstance().Load();
        AssetsHotFixManager.Instance!.UpdateResource(OnUpdateProgress, OnUpdateDone);
    }

    private void EnterInitAssetBundle() => ResourceManager.GetInstance().Initialize(AppConfig.AssetDir, OnManifestReady);

    private void EnterStartLogin()
    {
        var corvid = CorvidManager.Instance!;
        corvid.InitLuaEnv();
        corvid.StartLogin(OnLoginDone);
    }

    /// <summary>The scripts decide when the login phase is over; the boot waits for them without a time limit.</summary>
    private void OnLoginDone()
    {
        Debug.Log("Main CorvidManager StartLogin OK!!!");
        JumpToState(StateAfter(State.StartLogin));
    }

    private void EnterStartGame()
    {
        JumpToState(StateAfter(State.StartGame));
        if (loadingView is not null)
            Destroy(loadingView.gameObject);
    }

    internal void OnExtractProgress(float fraction) => SetLoadingView(0.3f * fraction, "首次解压游戏数据（不消耗流量）");

    private void OnExtractDone()
    {
        Debug.Log("Main CheckExtractResource OK!!!");
        JumpToState(StateAfter(State.CheckExtractResource));
    }

    internal void OnUpdateProgress(float fraction, string tip) => SetLoadingView(0.3f + 0.5f * fraction, tip);

    /// <summary>A failed update is logged and the boot goes on with the local resources.</summary>
    private void OnUpdateDone(string result)
    {
        Debug.Log(result.Length == 0 ? "Main UpdateResourceFromNet OK!!!" : result);
        JumpToState(StateAfter(State.UpdateResourceFromNet));
    }

    /// <summary>Debug mode reads scripts and assets from the project folders; otherwise the base bundles load one after the other.</summary>
    private void OnManifestReady()
    {
        if (AppConfig.DebugMode)
        {
            JumpToState(StateAfter(State.InitAssetBundle));
            return;
        }
        LoadBaseBundle("primitive", _ =>
            LoadBaseBundle("gameprefab", _ =>
                LoadBaseBundle("art", _ =>
                    LoadBaseBundle("sound", OnBaseBundlesLoaded))));
    }

    private static void LoadBaseBundle(string name, Action<EngineObject?[]?> loaded) =>
        ResourceManager.GetInstance().LoadAsset<AssetBundleManifest>(name, ["AssetBundleManifest"], loaded, null);

    /// <summary>The bundle manager gives one slot per name once "sound" is in, so an empty array means it never loaded.</summary>
    private void OnBaseBundlesLoaded(EngineObject?[]? assets)
    {
        if (assets is { Length: > 0 })
            JumpToState(StateAfter(State.InitAssetBundle));
    }

    private void FindLoadingView()
    {
        var view = GameObject.Find(LoadingViewPath);
        if (view is null)
        {
            Debug.LogError("Main can not find " + LoadingViewPath + ", the boot goes on without a loading view");
            return;
        }
        view.SetActive(true);
        loadingView = view.GetComponent<LoadingView>();
        if (loadingView is null)
            Debug.LogError("Main finds no LoadingView component on " + LoadingViewPath + ", the boot goes on without a loading view");
    }

    private void SetLoadingView(float percent, string tip) => loadingView?.SetData(percent, tip);
}
