using System.Net;
using System.Net.Sockets;
using Engine;
using Tools;

namespace Shell.Tests;

/// <summary>The game's own scripts booted in full: the title screen and the login on the game server.</summary>
public sealed class GameLoginTests : IDisposable
{
    private readonly ShellScope scope = new();
    private readonly GameFolder game;
    private readonly List<TcpListener> listeners = [];
    private readonly List<GameServer> servers = [];

    public GameLoginTests()
    {
        game = new GameFolder(scope.GameDir);
        // If no game folder is found, Path.Combine throws on the null and the test fails here.
        string sources = Path.Combine(SourceTree.FindGameDir()!, "Assets", "AssetBundleRes");
        foreach (string file in Directory.EnumerateFiles(sources, "*", SearchOption.AllDirectories))
        {
            // The path below the source folder is kept, since assets in different subfolders may
            // share a file name.
            string target = Path.Combine(scope.GameDir, "Assets", "AssetBundleRes", Path.GetRelativePath(sources, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    public void Dispose()
    {
        // Stop removes the server from the list, so the loop walks a copy; changing the list while
        // enumerating it would throw.
        foreach (var server in servers.ToList())
            Stop(server);
        scope.Dispose();
        NetworkManager.ResetForTests();
        foreach (var listener in listeners)
            listener.Stop();
    }

    [Fact]
    public void With_the_game_server_up_the_player_signs_in_sees_the_greeting_and_hears_when_it_drops()
    {
        // The server starts first because its port is known only once it listens.
        var server = StartServer();
        Prefs.SetString("GameServer", "127.0.0.1:" + server.EndPoint.Port);
        Prefs.SetString("PlayerName", "Ann");

        Boot();
        scope.StepUntil(() => Main.Instance?.CurrentState == Main.State.Playing);

        var lines = scope.Lines(LogType.Log).ToList();
        Assert.Contains("Login ok 1: 欢迎, Ann!", lines);
        Assert.True(lines.IndexOf("Login ok 1: 欢迎, Ann!") < lines.IndexOf("Main CorvidManager StartLogin OK!!!"));
        // The title can show the greeting later than the state changes, so it is awaited rather
        // than asserted at once.
        scope.StepUntil(() => TitleText("status") == "欢迎, Ann!");
        Assert.Equal("", TitleText("prompt"));
        Assert.Empty(scope.Lines(LogType.Error));

        Stop(server);
        scope.StepUntil(() => TitleText("status") == "与游戏服务器的连接已断开");
        // Counted after the drop, so a second login success at any point in the run would show.
        Assert.Equal(1, scope.Lines(LogType.Log).Count(l => l == "CorvidManager onLoginOk"));
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]   // a paused run stops game time, not the connection's heartbeat
    public void Signed_in_the_game_sends_a_heartbeat_every_ten_seconds_of_play(float timeScale)
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        listeners.Add(listener);
        Prefs.SetString("GameServer", "127.0.0.1:" + ((IPEndPoint)listener.LocalEndpoint).Port);
        Boot();
        using var server = listener.AcceptSocket();
        server.ReceiveTimeout = 10_000;
        byte[] login = ReadFrame(server);
        Assert.Equal(1, login[0]);
        // LoginOk: id 7, greeting "hi".
        server.Send(Convert.FromHexString("0009" + "65" + "00000007" + "0002" + "6869"));
        scope.StepUntil(() => Main.Instance?.CurrentState == Main.State.Playing);

        int signedIn = Time.frameCount;
        Time.timeScale = timeScale;
        void StepTo(int frame)
        {
            while (Time.frameCount - signedIn < frame)
                scope.Step();
        }
        // The connection's writer thread sends what a frame queued; under load it may lag the frames by many, so each
        // window is checked by stepping to its ends and waiting for the socket, not by the frame a beat arrives in.
        bool Quiet() => !server.Poll(TimeSpan.FromMilliseconds(200), SelectMode.SelectRead);
        void ExpectBeat()
        {
            byte[] beat = ReadFrame(server);
            Assert.Equal(9, beat.Length);
            Assert.Equal(2, beat[0]);
        }

        StepTo(594);
        Assert.True(Quiet(), "a heartbeat came before frame 595");
        StepTo(610);
        ExpectBeat();
        StepTo(1194);
        Assert.True(Quiet(), "the second heartbeat came before frame 1195");
        StepTo(1212);
        ExpectBeat();
        StepTo(21 * 60);
        Assert.True(Quiet(), "a third heartbeat came within 21 s");

        Time.timeScale = 1;
        EngineObject.Destroy(Main.Instance!.gameObject);
        scope.Step();
        Assert.Contains("StartUp ShutDown", scope.Lines(LogType.Log));
        Assert.Empty(scope.Lines(LogType.Error));
    }

    /// <summary>
    /// The ways a login can fail, in order: the port is closed, the address cannot be used, the
    /// connection opens but no reply comes, and the server answers with a refusal.
    /// </summary>
    public enum Outage { Refused, NoAddress, Silent, RefusedLogin }

    [Theory]
    [InlineData(Outage.Refused, "无法连接游戏服务器")]
    [InlineData(Outage.NoAddress, "游戏服务器地址无效: nowhere")]
    [InlineData(Outage.Silent, "游戏服务器没有应答")]
    [InlineData(Outage.RefusedLogin, "游戏服务器拒绝登录: a player name has 1 to 32 characters after trimming, not 40")]
    public void Without_a_login_the_title_says_why_and_the_game_plays_offline_at_once(Outage outage, string status)
    {
        // Only RefusedLogin needs a real server. It is also the only case to reach the last arm of
        // the switch below, so server is not null there.
        var server = outage == Outage.RefusedLogin ? StartServer() : null;
        Prefs.SetString("GameServer", outage switch
        {
            Outage.Refused => "127.0.0.1:" + NetRig.ClosedPort(),
            Outage.NoAddress => "nowhere",
            Outage.Silent => "127.0.0.1:" + SilentPort(),
            _ => "127.0.0.1:" + server!.EndPoint.Port,
        });
        // 40 characters break the server's limit of 32. The other outages fail before any server
        // judges the name.
        Prefs.SetString("PlayerName", new string('x', 40));

        // Boot would first wait for the title, and the game could be playing by then; the
        // difference below would be 0 and fall outside the range.
        StartBoot();
        scope.StepUntil(() => scope.Lines(LogType.Log).Contains("Login failed: " + status));
        int failed = Time.frameCount;
        scope.StepUntil(() => Main.Instance!.CurrentState == Main.State.Playing);

        // The boot takes the login's end in the next frame and passes StartGame on its way to Playing.
        Assert.InRange(Time.frameCount - failed, 1, 3);
        // The title's template may still be loading when a refusal comes at once.
        scope.StepUntil(() => TitleText("status") == status);
        Assert.Equal("离线游戏", TitleText("prompt"));
        Assert.Equal(1, scope.Lines(LogType.Log).Count(l => l == "Login offline"));
        Assert.Equal(1, scope.Lines(LogType.Log).Count(l => l == "Main CorvidManager StartLogin OK!!!"));
        // An outage is reported as an ordinary log line, never as an error.
        Assert.Empty(scope.Lines(LogType.Error));
    }

    /// <summary>
    /// The files and the loading view are in place before Main is added, because adding it starts
    /// the boot.
    /// </summary>
    private void StartBoot()
    {
        game.Build();
        BootScene.BuildLoadingView();
        new GameObject("Main").AddComponent<Main>();
    }

    /// <summary>Boots until the title screen is there, slowly enough in real time for its art to load within the login's deadlines.</summary>
    private void Boot()
    {
        StartBoot();
        scope.StepUntil(() => GameObject.Find("TitleScreen") is not null, sleepMs: 10);
    }

    // Stopped without awaiting: the engine loop must stay on the test's own thread.
    private GameServer StartServer()
    {
        var server = GameServer.Start(new GameServerSettings(), TextWriter.Null);
        servers.Add(server);
        return server;
    }

    private void Stop(GameServer server)
    {
        // Taken off the list first, so Dispose does not stop a server that a test has already
        // stopped.
        servers.Remove(server);
        // A ValueTask must not be blocked on before it completes, so it is turned into a Task
        // first.
        server.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    /// <summary>
    /// A frame is a two-byte length, high byte first, then that many bytes. The header 00 09 gives
    /// 0 &lt;&lt; 8 | 9 = 9.
    /// </summary>
    private static byte[] ReadFrame(Socket socket)
    {
        byte[] header = NetRig.Receive(socket, 2);
        return NetRig.Receive(socket, header[0] << 8 | header[1]);
    }

    /// <summary>
    /// A missing screen, child or component gives an empty string, so a wait can poll this before
    /// the title exists. An expected empty text proves something only once the screen is known to
    /// be there.
    /// </summary>
    private static string TitleText(string name) =>
        GameObject.Find("TitleScreen")?.transform.Find(name)?.GetComponent<Text>()?.text ?? "";

    /// <summary>A loopback port whose listener takes connections into its backlog and never answers.</summary>
    private int SilentPort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        // The list keeps the listener open during the test and lets Dispose close it.
        listeners.Add(listener);
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
