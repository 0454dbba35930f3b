using BenchmarkDotNet.Running;

// Run by hand: dotnet run -c Release --project bench -- --filter '*'
// The Render* benchmarks open windows: run them under xvfb-run (or on a desktop).
if (args.Length == 1 && args[0] == "--bare-window") return Menagerie.Bench.RenderStartupBench.BareWindow();
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
