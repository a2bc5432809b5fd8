using Xunit;

// The runtime is static: tests share one world and must take turns.
[assembly: Xunit.v3.Parallelization(Mode = Xunit.Sdk.ParallelMode.None)]
