using BenchmarkDotNet.Running;

// The long fuzz run of the stream readers: dotnet run -c Release --project bench/Marbleway.Bench -- fuzz 1000000
if (args.Length > 0 && args[0] == "fuzz")
    return Marbleway.Bench.StreamFuzzRun.Run(args[1..]);

// Wall-clock figures of a large track (load, frames, placing each kind): dotnet run -c Release --project bench/Marbleway.Bench -- track
if (args.Length > 0 && args[0] == "track")
    return Marbleway.Bench.LargeTrackRun.Run(args[1..]);

// Run with: dotnet run -c Release --project bench/Marbleway.Bench -- --filter '*'
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
