using Xunit;

// The game keeps its singletons, notifications and load flag in statics, as a game does; tests that
// touch them cannot run side by side, so the suite runs one test class at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
