using Xunit;

// The runtime is static: tests share one world and must take turns.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
