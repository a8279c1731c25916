using BenchmarkDotNet.Running;

// Every benchmark class in this assembly is offered; pick with --filter, e.g. --filter '*Frame*'. "diag LEVEL" instead
// prints where a headless run's physics time goes (Diag.cs).
if (args.Length > 0 && args[0] == "diag") { Hauler.Bench.Diag.Run(args); return; }
// "floor WxH SECONDS": the bare drawing a window of that size is measured against (BareFloor.cs).
if (args.Length > 0 && args[0] == "floor") { Hauler.Bench.BareFloor.Run(args); return; }
// "hitch WxH SECONDS": the kept shadow's redraws in a driven window, held and as before (ShadowHitch.cs).
if (args.Length > 0 && args[0] == "hitch") { Hauler.Bench.ShadowHitch.Run(args); return; }
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
