using BenchmarkDotNet.Running;

// Run all with `dotnet run -c Release --project Bench -- --filter '*'`, or pick one by name.
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);

public partial class Program { }
