using BenchmarkDotNet.Running;

// Run by hand: dotnet run -c Release --project bench -- --filter '*' [--job short]
// The assembly name (Menagerie.Bench) differs from the project file's, which BenchmarkDotNet's
// out-of-process build cannot find, so benchmarks run in process.
// The Render* benchmarks open windows: run them under xvfb-run (or on a desktop).
if (args.Length > 0 && args[0] == "--mesh-check") return Menagerie.Bench.MeshCheck.Run();
if (args.Length > 0 && args[0] == "--profile-world") return Menagerie.Bench.WorldProfile.Run(args[1..]);
if (args.Length == 1 && args[0] == "--bare-window") return Menagerie.Bench.RenderStartupBench.BareWindow();
if (!args.Any(a => a is "--inProcess" or "-i")) args = [.. args, "--inProcess"];
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
return 0;
