/*
 * Runs the peel probe on request, otherwise passes the arguments to BenchmarkDotNet.
 */
using BenchmarkDotNet.Running;

if (args.Length > 0 && args[0] == "--peel-probe") { Zest.Bench.PeelProbe.Run(); return; }
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
