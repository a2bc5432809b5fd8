using BenchmarkDotNet.Running;

// dotnet run -c Release --project bench/Tilvora.Benchmarks -- --filter '*'
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
