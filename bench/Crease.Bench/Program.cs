using BenchmarkDotNet.Running;

if (args is ["profile", ..]) { Crease.Bench.FrameProfile.Run(); return; }
if (args is ["longdrag", ..]) { Crease.Bench.LongDrag.Run(); return; }

BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
