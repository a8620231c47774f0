using System.Globalization;
using Mirrorspear.Game.Bench;

// Plays the heaviest level headless through the automatic player and prints one "name: value" line per figure.
CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
bool quick = args.Contains("--quick");
return GameBench.Run(quick, Console.Out);
