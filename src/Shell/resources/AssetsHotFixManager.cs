using System.Collections;
using System.Globalization;
using Engine;

namespace Shell;

/// <summary>
/// Brings the data directory into a usable state: copies the packaged resources into it on the
/// first start, and refreshes it from the web server in update mode.
/// </summary>
public sealed class AssetsHotFixManager : ScriptBehaviour
{
    private const string ListName = "files.txt";
    private const string DownloadSuffix = ".download";

    // The list is held in memory and checked whole, so it is capped as sent and as unpacked.
    private const long ListMaxBytes = 16 * TransferLimits.MiB;
    private const long SignatureMaxBytes = 4096;

    private readonly WaitForSeconds waitForSeconds = new(0.1f);
    private readonly Lock downloadFilesLock = new();   // guards downloadFiles and failedFiles
    private readonly List<string> downloadFiles = [];
    private readonly List<string> failedFiles = [];

    public static AssetsHotFixManager? Instance { get; private set; }

    /// <summary>
    /// Calls <paramref name="on_ok"/> at once when the data directory holds a list and a "lua/"
    /// folder; otherwise rebuilds it from the packaged resources and calls it when done. A failed
    /// rebuild shows its failure on the loading view and stops there.
    /// </summary>
    public void CheckExtractResource(Action<float> on_update, Action on_ok)
    {
        string dataPath = AppConfig.DataPath;
        if (Directory.Exists(dataPath) && Directory.Exists(dataPath + "lua/") && File.Exists(dataPath + ListName))
        {
            Debug.Log("AssetsHotFixManager:CheckExtractResource ok");
            on_ok();
            return;
        }
        string listPending = dataPath + ListName + DownloadSuffix;
        StartCoroutine(Guarded(OnExtractResource(on_update, on_ok), () => ExtractFailed(listPending, "the copy stopped on an error")));
    }

    /// <summary>
    /// Empties the data directory and copies every listed file into it, one per frame. The list
    /// takes its name last, and only when every file is in, because the start check trusts it.
    /// </summary>
    public IEnumerator OnExtractResource(Action<float> on_update, Action on_ok)
    {
        string dataPath = AppConfig.DataPath;
        string contentPath = Util.AppContentPath();
        bool fromPackage = Application.platform == RuntimePlatform.Android;

        EmptyDataDirectory(dataPath);

        string listSource = JoinContent(contentPath, ListName);
        string listTarget = dataPath + ListName;
        string listPending = listTarget + DownloadSuffix;
        Debug.Log(listSource);
        Debug.Log(listTarget);
        bool listCopied;
        if (fromPackage)
        {
            var request = WebRequest.Get(listSource);
            yield return request;
            listCopied = WriteReceived(request, listPending);
            yield return null;
        }
        else
        {
            listCopied = CopyFile(listSource, listPending);
        }
        yield return AppConfig.mWaitForEndOfFrame;
        if (!listCopied)
        {
            ShowNoPackagedResources(listSource);
            yield break;
        }

        string[] lines = File.ReadAllLines(listPending);
        int failed = 0;
        for (int i = 0; i < lines.Length; i++)
        {
            string name = lines[i].Split('|')[0];
            if (!ResourceName.IsSafe(name, dataPath))
            {
                Debug.LogError("AssetsHotFixManager rejects an unsafe resource name, skipped: " + name);
                failed++;
                on_update((float)(i + 1) / lines.Length);
                continue;
            }
            string source = JoinContent(contentPath, name);
            string target = dataPath + name;
            Debug.Log("正在解包文件:>" + source);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            bool copied;
            if (fromPackage)
            {
                // A packaged file may be a bundle far larger than a web request's usual cap.
                var request = WebRequest.Get(source, TransferLimits.MaxFileBytes);
                yield return request;
                copied = WriteReceived(request, target);
                yield return null;
            }
            else
            {
                copied = CopyFile(source, target);
            }
            if (!copied)
                failed++;
            on_update((float)(i + 1) / lines.Length);
            yield return AppConfig.mWaitForEndOfFrame;
        }

        if (failed > 0)
        {
            ExtractFailed(listPending, failed + " of the " + lines.Length + " listed files could not be copied");
            yield break;
        }
        File.Move(listPending, listTarget, overwrite: true);
        yield return waitForSeconds;
        on_ok();
    }

    /// <summary>
    /// In update mode fetches the server's list and every listed file whose digest differs;
    /// otherwise calls <paramref name="on_ok"/> with "" at once.
    /// </summary>
    public void UpdateResource(Action<float, string> on_update, Action<string> on_ok)
    {
        if (!AppConfig.UpdateMode)
        {
            on_ok("");
            return;
        }
        StartCoroutine(Guarded(OnUpdateResource(on_update, on_ok), () => on_ok("更新资源文件失败!")));
    }

    /// <summary>The update run: the list first, then one download at a time, each verified before it replaces a file.</summary>
    public IEnumerator OnUpdateResource(Action<float, string> on_update, Action<string> on_ok)
    {
        string dataPath = AppConfig.DataPath;
        string webUrl = AppConfig.WebUrl;
        string version = DateTime.Now.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        string listUrl = webUrl + ListName + "?v=" + version;
        Debug.LogWarning("OnUpdateResource() LoadUpdate---->>>" + listUrl);

        // Downloaded Lua code runs in the game, so only a list signed by the game's maker is taken.
        string? publicKey = BuildSettings.ResourcePublicKey;
        if (publicKey is null && !BuildSettings.AllowUnsignedUpdates)
        {
            Debug.LogError("AssetsHotFixManager refuses the update from " + webUrl + ": the build settings name no ResourcePublicKey"
                + " (make one with dotnet run --project src/Tools -- make-signing-key) and do not set AllowUnsignedUpdates");
            on_ok("资源列表文件未签名，拒绝更新!");
            yield break;
        }
        if (publicKey is null)
            Debug.LogWarning("AssetsHotFixManager has no resource signing key in the build settings and AllowUnsignedUpdates is set:"
                + " THE LIST AND THE LUA CODE FROM " + webUrl + " ARE USED UNCHECKED");
        on_update(0.01f, "下载最新资源列表文件...");
        var listRequest = WebRequest.Get(listUrl, ListMaxBytes);
        var signatureRequest = publicKey is null ? null : WebRequest.Get(webUrl + ResourceSignature.SignatureFileName + "?v=" + version, SignatureMaxBytes);
        yield return listRequest;
        if (signatureRequest is not null)
            yield return signatureRequest;

        if (listRequest.isError)
        {
            Debug.LogError("AssetsHotFixManager list request failed: " + listUrl + " " + listRequest.error);
            on_ok("下载最新资源列表文件失败!");
            yield break;
        }
        if (signatureRequest is not null && (signatureRequest.isError || !ResourceSignature.Verify(listRequest.bytes, signatureRequest.bytes, publicKey!)))
        {
            Debug.LogError("AssetsHotFixManager list signature is missing or wrong: " + signatureRequest.url + " " + (signatureRequest.error ?? "does not match the list"));
            on_ok("资源列表文件签名校验失败!");
            yield break;
        }

        if (!TryParseList(listRequest.text, listUrl, out var entries))
        {
            on_ok("资源列表文件格式错误!");
            yield break;
        }

        Debug.Log("is data path exist : " + Directory.Exists(dataPath) + " small:" + Directory.Exists(dataPath.Trim()));
        Directory.CreateDirectory(dataPath);
        on_update(0.1f, "更新资源列表文件...");
        ReplaceFile(dataPath + ListName, listRequest.bytes);
        // Progress counts the empty piece after a final "\n" too, as the list's lines always have.
        int pieces = entries.Count + (listRequest.text.EndsWith('\n') ? 1 : 0);
        on_update(0.15f, "开始下载最新的资源文件...");

        int failed = 0;
        for (int i = 0; i < entries.Count; i++)
        {
            var (listed, digest) = entries[i];
            on_update(0.15f + 0.85f * (i + 1) / pieces, "下载文件:" + listed);
            // The trimmed name is the one written to, so it is the one checked.
            string name = listed.Trim();
            if (!ResourceName.IsSafe(name, dataPath))
            {
                Debug.LogError("AssetsHotFixManager rejects an unsafe resource name, skipped: " + listed);
                failed++;
                continue;
            }
            string localPath = dataPath + name;
            string downloadPath = localPath + DownloadSuffix;
            bool? needed = NeedsDownload(localPath, downloadPath, digest);
            if (needed is null)
                failed++;
            if (needed is not true)
                continue;

            string fileUrl = webUrl + EscapeSegments(name) + "?v=" + version;
            Debug.Log(fileUrl);
            BeginDownload(fileUrl, downloadPath);
            bool ok;
            while (!IsDownFinished(downloadPath, out ok))
                yield return AppConfig.mWaitForEndOfFrame;

            if (!ok)
            {
                failed++;
                continue;
            }
            if (Util.md5file(downloadPath) != digest)
            {
                Debug.LogError("AssetsHotFixManager discards a download whose digest differs from the list: " + fileUrl);
                File.Delete(downloadPath);
                failed++;
                continue;
            }
            if (!MoveIntoPlace(downloadPath, localPath))
                failed++;
        }

        yield return AppConfig.mWaitForEndOfFrame;
        if (failed > 0)
        {
            on_ok("有" + failed + "个资源文件下载失败!");
            yield break;
        }
        Debug.Log("更新完成!!");
        on_ok("");
    }

    /// <summary>
    /// False when the file is current; otherwise makes room for its download. Null when the name
    /// can not be a file here (a component too long for the file system): that file fails, the rest goes on.
    /// </summary>
    private static bool? NeedsDownload(string localPath, string downloadPath, string digest)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(localPath)!);
            // A changed file keeps its old copy until the verified download replaces it.
            if (File.Exists(localPath) && Util.md5file(localPath) == digest)
                return false;
            File.Delete(downloadPath);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("AssetsHotFixManager can not write " + localPath + ": " + e.Message);
            return null;
        }
    }

    private static bool TryParseList(string text, string listUrl, out List<ResourceEntry> entries)
    {
        try
        {
            entries = ResourceList.Parse(text);
            return true;
        }
        catch (FormatException e)
        {
            Debug.LogError("AssetsHotFixManager refuses what " + listUrl + " sent as the resource list: " + e.Message);
            entries = [];
            return false;
        }
    }

    /// <summary>Whether the worker has reported <paramref name="file"/> as downloaded whole.</summary>
    public bool IsDownOK(string file)
    {
        lock (downloadFilesLock)
            return downloadFiles.Contains(file);
    }

    /// <summary>Queues the download; the worker reports its end to <see cref="OnThreadCompleted"/>.</summary>
    public void BeginDownload(string url, string file)
    {
        lock (downloadFilesLock)
        {
            // A path fetched again in a later run must wait for its own report.
            downloadFiles.Remove(file);
            failedFiles.Remove(file);
        }
        var ev = new ThreadEvent { Key = NotiData.UPDATE_DOWNLOAD };
        ev.evParams.Add(url);
        ev.evParams.Add(file);
        ThreadManager.Instance!.AddEvent(ev, OnThreadCompleted);
    }

    /// <summary>The receiver of every download job's notifications.</summary>
    /// <remarks>Download thread.</remarks>
    public void OnThreadCompleted(NotiData data)
    {
        string value = data.evParam?.ToString() ?? "";
        Debug.Log("OnThreadCompleted " + data.evName + " data.evParam.ToString():" + value);
        if (data.evName is not (NotiData.UPDATE_DOWNLOAD or NotiData.UPDATE_DOWNLOAD_FAILED))
            return;
        lock (downloadFilesLock)
            (data.evName == NotiData.UPDATE_DOWNLOAD ? downloadFiles : failedFiles).Add(value);
    }

    protected override void Awake()
    {
        Instance = this;
    }

    protected override void OnDestroy()
    {
        if (Instance == this)
            Instance = null;
    }

    /// <summary>Runs a step routine; a failure inside it is logged and still ends with the one completion call.</summary>
    private static IEnumerator Guarded(IEnumerator routine, Action on_failed)
    {
        while (true)
        {
            object? wait;
            try
            {
                if (!routine.MoveNext())
                    yield break;
                wait = routine.Current;
            }
            catch (Exception e)
            {
                Debug.LogException(e);
                on_failed();
                yield break;
            }
            yield return wait;
        }
    }

    /// <summary>
    /// Removes everything in the data directory but the log and analytics folders: deleting the log
    /// file would lose the lines this run has written so far, and the analytics folder holds the
    /// device identifier and the events not yet sent.
    /// </summary>
    private static void EmptyDataDirectory(string dataPath)
    {
        var directory = Directory.CreateDirectory(dataPath);
        string[] keptFolders = [Path.GetFullPath(Path.Combine(dataPath, "log")), Path.GetFullPath(Path.Combine(dataPath, "analytics"))];
        foreach (var entry in directory.EnumerateFileSystemInfos())
        {
            if (entry is DirectoryInfo folder)
            {
                if (!keptFolders.Contains(Path.GetFullPath(folder.FullName)))
                    folder.Delete(recursive: true);
            }
            else
            {
                entry.Delete();
            }
        }
    }

    private bool IsDownFinished(string file, out bool ok)
    {
        lock (downloadFilesLock)
        {
            ok = downloadFiles.Contains(file);
            return ok || failedFiles.Contains(file);
        }
    }

    /// <summary>"a b/c?.txt" → "a%20b/c%3F.txt": a name is a path of the tree, never a query or an escape of the server's.</summary>
    private static string EscapeSegments(string name) => string.Join('/', name.Split('/').Select(Uri.EscapeDataString));

    /// <summary>The Android content root ends in "!/assets" without "/"; the others end in "/".</summary>
    private static string JoinContent(string contentPath, string name) =>
        contentPath.EndsWith('/') ? contentPath + name : contentPath + "/" + name;

    private static bool CopyFile(string source, string target)
    {
        if (!File.Exists(source))
        {
            Debug.LogError("AssetsHotFixManager finds no packaged file " + source + ", skipped");
            return false;
        }
        try
        {
            File.Copy(source, target, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("AssetsHotFixManager can not copy " + source + " to " + target + ": " + e.Message);
            return false;
        }
    }

    private static bool WriteReceived(WebRequest request, string target)
    {
        if (request.isError)
        {
            Debug.LogError("AssetsHotFixManager finds no packaged file " + request.url + ", skipped: " + request.error);
            return false;
        }
        File.WriteAllBytes(target, request.bytes);
        return true;
    }

    /// <summary>A fresh clone has no packaged resources until the build step lays them out.</summary>
    private static void ShowNoPackagedResources(string listSource)
    {
        Debug.LogError("AssetsHotFixManager finds no packaged resources (" + listSource
            + "), make them with: dotnet run --project src/Tools -- build-resources");
        ShowOnLoadingView("找不到游戏资源 / No game resources: dotnet run --project src/Tools -- build-resources");
    }

    private static void ExtractFailed(string listPending, string reason)
    {
        if (File.Exists(listPending))
            File.Delete(listPending);
        Debug.LogError("AssetsHotFixManager extraction failed, the data directory is left incomplete: " + reason);
        ShowOnLoadingView("解压游戏数据失败，请重新启动游戏 / Extracting the game data failed, please restart the game");
    }

    /// <summary>The bar stays where it is; only the tip says what went wrong.</summary>
    private static void ShowOnLoadingView(string tip)
    {
        var view = LoadingView.Instance;
        view?.SetData(view.nextPercent, tip);
    }

    private static bool MoveIntoPlace(string downloadPath, string localPath)
    {
        try
        {
            File.Move(downloadPath, localPath, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("AssetsHotFixManager can not put the download in place at " + localPath + ": " + e.Message);
            File.Delete(downloadPath);
            return false;
        }
    }

    /// <summary>Writes beside the file and moves into place, so a reader never sees half a list.</summary>
    private static void ReplaceFile(string path, byte[] bytes)
    {
        string temporary = path + DownloadSuffix;
        File.WriteAllBytes(temporary, bytes);
        File.Move(temporary, path, overwrite: true);
    }
}
