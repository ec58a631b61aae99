using Downtrack.Engine;

// Saves the settings store over and over, each save one step further, so a test can kill this process at
// any moment and check what reloads. Prints "saved N" once each save has returned ("failed N" when it returned false). Given a count, it stops
// after that many saves (a trace of a few saves from start to end).
long saves = long.MaxValue;
if (args.Length is < 1 or > 2 || (args.Length == 2 && !long.TryParse(args[1], out saves)))
{
    Console.Error.WriteLine("usage: Downtrack.SaveLoop SETTINGS_PATH [SAVES]");
    return 2;
}
var log = new Log(() => 0);
var errors = new MemoryLogSink();
log.AddSink(errors);
var store = SettingsStore.Open(args[0], log);
if (errors.Lines.Any(l => l.Level == LogLevel.Error))
{
    Console.Out.WriteLine("damaged");
    Console.Out.Flush();
    return 3;
}
var n = store.GetInt("n");
Console.Out.WriteLine($"start {n}");
Console.Out.Flush();
for (long done = 0; done < saves; done++)
{
    n++;
    store.SetInt("n", n);
    store.SetInt("check", unchecked(n * 7919));
    for (int k = 0; k < 40; k++) store.SetInt($"filler{k}", n + k);   // a file of a few kilobytes tears more easily
    Console.Out.WriteLine(store.Save() ? $"saved {n}" : $"failed {n}");
    Console.Out.Flush();
}
return 0;
