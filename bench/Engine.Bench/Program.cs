using Mirrorspear.Engine.Bench;

// Prints one "name: value" line per figure. --quick keeps the whole run under a minute.
bool quick = args.Contains("--quick");
PhysicsBench.Run(quick);
AllocBench.Run(quick);
