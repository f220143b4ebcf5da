using BenchmarkDotNet.Running;

// dotnet run -c Release --project bench/SkyQuarry.Bench -- --filter '*'
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
