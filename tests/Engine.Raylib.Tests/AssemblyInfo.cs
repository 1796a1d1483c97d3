// Every test opens the one window Raylib keeps per process, so they take turns.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
