using BenchmarkDotNet.Running;

// The long fuzz run of the stream readers: dotnet run -c Release --project bench/Marbleway.Bench -- fuzz 1000000
if (args.Length > 0 && args[0] == "fuzz")
    return Marbleway.Bench.StreamFuzzRun.Run(args[1..]);

// The workshop server under load and under attack: -- load sqlite 1000 20, -- attack postgres
if (args.Length > 0 && args[0] is "load" or "attack" or "votes" or "list" or "hold")
    return await Marbleway.Bench.WorkshopLoadRun.RunAsync(args);

// Run with: dotnet run -c Release --project bench/Marbleway.Bench -- --filter '*'
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
