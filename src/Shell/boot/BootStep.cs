namespace Shell;

/// <summary>
/// One state of the boot sequence: what the loading view shows as the state is entered (null leaves the view as it
/// is) and the entry work, which ends by handing out the callback that moves the boot on.
/// </summary>
internal sealed record BootStep(Main.State State, (float Percent, string Tip)? Loading, Action<Main> Enter);
