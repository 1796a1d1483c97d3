namespace Shell;

/// <summary>An analytics account; a null <paramref name="Id"/> stands for the device identifier, which the worker knows.</summary>
internal sealed record AnalyticsAccount(string? Id, int Type);
