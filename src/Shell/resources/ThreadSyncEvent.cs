namespace Shell;

/// <summary>The worker's internal path for notifications on their way to the receiver.</summary>
public delegate void ThreadSyncEvent(NotiData data);
