using BenchmarkDotNet.Running;

// Every benchmark class in this assembly is offered; pick with --filter, e.g. --filter '*Frame*'. "diag LEVEL" instead
// prints where a headless run's physics time goes (Diag.cs).
if (args.Length > 0 && args[0] == "diag") { Hauler.Bench.Diag.Run(args); return; }
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
