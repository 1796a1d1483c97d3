namespace Shell;

/// <summary>The outcome of one full-screen or rewarded ad, waiting for the main thread.</summary>
public sealed record MobInfo(string adId, bool reward);
