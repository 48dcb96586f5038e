using BenchmarkDotNet.Running;

// The long fuzz run of the stream readers: dotnet run -c Release --project bench/Marbleway.Bench -- fuzz 1000000
if (args.Length > 0 && args[0] == "fuzz")
    return Marbleway.Bench.StreamFuzzRun.Run(args[1..]);

// Drawing 100 trails in a window (under Xvfb): dotnet run -c Release --project bench/Marbleway.Bench -- trails-window
if (args.Length > 0 && args[0] == "trails-window")
    return Marbleway.Bench.TrailWindowRun.Run();

// Run with: dotnet run -c Release --project bench/Marbleway.Bench -- --filter '*'
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
