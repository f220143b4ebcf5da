using BenchmarkDotNet.Running;
using SkyQuarry.Bench;

// dotnet run -c Release --project bench/SkyQuarry.Bench -- --filter '*'
// dotnet run -c Release --project bench/SkyQuarry.Bench -- prediction
// dotnet run -c Release --project bench/SkyQuarry.Bench -- promo-grid
// dotnet run -c Release --project bench/SkyQuarry.Bench -- more-games
// dotnet run -c Release --project bench/SkyQuarry.Bench -- replay-recording
// dotnet run -c Release --project bench/SkyQuarry.Bench -- picture-budget
if (args.Length > 0 && args[0] == "prediction") PredictionBench.Run();
else if (args.Length > 0 && args[0] == "promo-grid") PromoGridBench.Run();
else if (args.Length > 0 && args[0] == "more-games") MoreGamesBench.Run();
else if (args.Length > 0 && args[0] == "replay-recording") ReplayRecordingBench.Run();
else if (args.Length > 0 && args[0] == "picture-budget") PictureBudgetBench.Run();
else BenchmarkSwitcher.FromAssembly(typeof(PredictionBench).Assembly).Run(args);
