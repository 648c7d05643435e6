/*
 * Picks a hand-written profile by the first argument; each branch returns, so BenchmarkDotNet sees
 * only command lines that no pattern matched.
 */
using BenchmarkDotNet.Running;

if (args is ["replayframe", ..]) { Crease.Bench.ReplayFrameProfile.Run(); return; }
if (args is ["profile", ..]) { Crease.Bench.FrameProfile.Run(); return; }
if (args is ["views", ..]) { Crease.Bench.ViewProfile.Run(args.Length > 1 ? double.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 2); return; }
if (args is ["allocs", var al, ..]) { Crease.Bench.AllocProbe.Run(int.Parse(al)); return; }
if (args is ["longdrag", ..]) { Crease.Bench.LongDrag.Run(); return; }
if (args is ["matchprofile", ..]) { Crease.Bench.MatchProfile.Run(args.Length > 1 ? args[1..].Select(int.Parse).ToArray() : new[] { 5, 8, 10 }); return; }
if (args is ["spin", var lv, var secs, ..]) { Crease.Bench.Spin.Run(int.Parse(lv), double.Parse(secs, System.Globalization.CultureInfo.InvariantCulture), args is [_, _, _, "model", ..], args is [_, _, _, "sweep", ..]); return; }

// An incomplete command also lands here: "spin 8" lacks the seconds its pattern needs, so its
// words go to the switcher as arguments.
BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
