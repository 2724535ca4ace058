using BenchmarkDotNet.Running;

// dotnet run -c Release --project tests/Benchmarks -- --filter '*'
// dotnet run -c Release --project tests/Benchmarks -- memory     (resident memory of the layer tour)
// dotnet run -c Release --project tests/Benchmarks -- load [--players 64] [--seconds 20] [--database "Host=…"]
if (args.Length > 0 && args[0] == "memory") return ResidentMemory.Run();
if (args.Length > 0 && args[0] == "load") return ServerLoad.Run(args[1..]);
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;

public partial class Program;
