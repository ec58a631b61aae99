using System.Globalization;
using Downtrack.PhysicsReplay;

// Runs the replay scene for the given seconds (and variant) and prints its pose hash, so a test can compare
// a run in another process with its own.
int seconds = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 30;
int variant = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 0;
Console.WriteLine(ReplayScene.Run(seconds, variant).ToString("x16", CultureInfo.InvariantCulture));
