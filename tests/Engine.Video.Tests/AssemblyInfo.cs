// One runtime, one log handler and one libVLC instance are shared: tests must not overlap.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
