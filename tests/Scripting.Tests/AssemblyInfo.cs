// The engine keeps one loop, one clock and one log per process, so tests take turns.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
