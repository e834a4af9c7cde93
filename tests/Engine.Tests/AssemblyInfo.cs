// The engine's facades are static (one runtime, one log handler, one preference store), so tests
// that install a host must not overlap.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
