using BenchmarkDotNet.Running;

if (args is ["longdrag", ..]) { Crease.Bench.LongDrag.Run(); return; }

BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
