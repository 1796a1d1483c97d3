using System.Collections.Concurrent;
using Engine;
using Scripting;

namespace Shell;

/// <summary>
/// Debug mode: when a ".lua" file below the watched folder changes, loads its module again and hands the new
/// version to every <see cref="LuaBehaviour"/> bound to it, which then calls its "OnReload".
/// </summary>
/// <remarks>The watcher reports on its own threads; reloads run in <see cref="Update"/> on the main thread.</remarks>
public sealed class ScriptReloader : ScriptBehaviour
{
    private readonly ConcurrentQueue<string> changed = new();
    private FileSystemWatcher? watcher;
    private string root = "";

    /// <summary>Starts watching <paramref name="folder"/> and its subfolders.</summary>
    public void Watch(string folder)
    {
        watcher?.Dispose();
        root = Path.GetFullPath(folder);
        watcher = new FileSystemWatcher(root, "*.lua")
        {
            IncludeSubdirectories = true,
            NotifyFilter = NotifyFilters.LastWrite | NotifyFilters.FileName | NotifyFilters.Size,
        };
        watcher.Changed += (_, e) => changed.Enqueue(e.FullPath);
        watcher.Created += (_, e) => changed.Enqueue(e.FullPath);
        watcher.Renamed += (_, e) => changed.Enqueue(e.FullPath);
        watcher.EnableRaisingEvents = true;
    }

    protected override void Update()
    {
        if (changed.IsEmpty)
            return;
        // An editor's save raises several events; one reload per file and frame is enough.
        var files = new HashSet<string>();
        while (changed.TryDequeue(out var file))
            files.Add(file);
        foreach (var file in files)
            Reload(file);
    }

    protected override void OnDestroy() => watcher?.Dispose();

    private void Reload(string file)
    {
        var env = CorvidManager.LuaEnv;
        if (env is null || !file.EndsWith(".lua", StringComparison.Ordinal))
            return;
        byte[] code;
        try
        {
            code = File.ReadAllBytes(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Still being written: the writer's next event brings it back.
            Debug.LogWarning($"ScriptReloader: cannot read {file}: {e.Message}");
            return;
        }
        string relative = Path.GetRelativePath(root, file).Replace('\\', '/');
        string module = relative[..^".lua".Length].Replace('/', '.');
        Debug.Log("ScriptReloader reload " + relative);
        try
        {
            ReloadModule(env, module);
            foreach (var behaviour in LuaBehaviour.Bound.Where(b => b.IsAlive && b.scriptName == relative).ToList())
                behaviour.Reload(code);
        }
        catch (LuaException e)
        {
            Debug.LogException(e);
        }
    }

    /// <summary>A module that was required is required again; one never required stays unloaded.</summary>
    private static void ReloadModule(LuaEnv env, string module)
    {
        using var loaded = env.GetInPath<LuaTable>("package.loaded");
        if (loaded?[module] is null)
            return;
        loaded[module] = null;
        using var require = (LuaFunction)env.Global["require"]!;
        require.Call(module);
    }
}
