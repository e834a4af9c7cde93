// The app's services are static singletons; tests that overlap would share them.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
