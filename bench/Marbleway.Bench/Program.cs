using BenchmarkDotNet.Running;

// The long fuzz run of the stream readers: dotnet run -c Release --project bench/Marbleway.Bench -- fuzz 1000000
if (args.Length > 0 && args[0] == "fuzz")
    return Marbleway.Bench.StreamFuzzRun.Run(args[1..]);

// Drawing 100 trails in a window (under Xvfb): dotnet run -c Release --project bench/Marbleway.Bench -- trails-window
if (args.Length > 0 && args[0] == "trails-window")
    return Marbleway.Bench.TrailWindowRun.Run();
// Balls still rolling and the median step of a track run: dotnet run -c Release --project bench/Marbleway.Bench -- track 100 200
if (args.Length > 0 && args[0] == "poses")
    return Marbleway.Bench.TrackProbe.Poses(args[1..]);
if (args.Length > 0 && args[0] == "track")
    return Marbleway.Bench.TrackProbe.Run(args[1..]);

// The tunnelling count of fast marbles fired into every chute kind: dotnet run -c Release --project bench/Marbleway.Bench -- tunnel 1000
if (args.Length > 0 && args[0] == "tunnel")
    return Marbleway.Bench.TunnelProbe.Run(args[1..]);
// The workshop server under load and under attack: -- load sqlite 1000 20, -- attack postgres
if (args.Length > 0 && args[0] is "load" or "attack" or "votes" or "list" or "hold")
    return await Marbleway.Bench.WorkshopLoadRun.RunAsync(args);
// A track of chutes and 100 balls left as the builder's temporary save, to try in the window: -- ball-track DIR 100 200
if (args.Length > 1 && args[0] == "ball-track")
    return Marbleway.Bench.BallTrackRun.Run(args[1..]);
// Wall-clock figures of a large track (load, frames, placing each kind): dotnet run -c Release --project bench/Marbleway.Bench -- large-track
if (args.Length > 0 && args[0] == "large-track")
    return Marbleway.Bench.LargeTrackRun.Run(args[1..]);

// Run with: dotnet run -c Release --project bench/Marbleway.Bench -- --filter '*'
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
