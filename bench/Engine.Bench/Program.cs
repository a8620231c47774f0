using System.Globalization;
using Mirrorspear.Engine;
using Mirrorspear.Engine.Bench;

// Prints one "name: value" line per figure. --quick keeps the whole run under a minute.
CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
bool quick = args.Contains("--quick");
PhysicsBench.Run(quick);
SlowMotionBench.Run(quick);
AllocBench.Run(quick);
bool started = StartupBench.Run(quick);
Console.WriteLine($"tweens_10k_update_ms: {TweenBenchmarks.UpdateMs(10_000):0.000}");
return started ? 0 : 1;
