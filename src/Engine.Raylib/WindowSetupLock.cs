namespace Engine.Raylib;

/// <summary>
/// Serialises opening and closing windows across processes on this machine: two processes setting up GL
/// contexts on one X server at the same moment can leave one of them with a broken context, which Raylib then
/// crashes on. Holding a lock file for the few hundred milliseconds of setup costs a second window little.
/// </summary>
internal sealed class WindowSetupLock : IDisposable
{
    private static readonly string path = Path.Combine(Path.GetTempPath(), "lantern_hop-window-setup.lock");
    private static readonly TimeSpan patience = TimeSpan.FromSeconds(30);

    private readonly FileStream? held;

    private WindowSetupLock(FileStream? held) => this.held = held;

    /// <summary>Waits for the lock; after <see cref="patience"/> goes on without it rather than never open a window.</summary>
    public static WindowSetupLock Take()
    {
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            try
            {
                return new WindowSetupLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.DeleteOnClose));
            }
            catch (IOException) when (waited.Elapsed < patience)
            {
                Thread.Sleep(20);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return new WindowSetupLock(null);
            }
        }
    }

    public void Dispose() => held?.Dispose();
}
