// Every game component reaches the core through the one static App.instance, so tests that boot a game must
// not run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
