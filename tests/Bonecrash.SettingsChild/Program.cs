using System.Diagnostics;
using Bonecrash.Engine;

// Usage: Bonecrash.SettingsChild <data folder>
// Opens settings.json there, then keeps raising "counter" (with "half" = counter / 2 beside it) and
// flushing; each value is printed only after its write returned, so a parent that kills this process
// knows which values reached the disk. Stops by itself after 30 s.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: Bonecrash.SettingsChild <data folder>");
    return 2;
}

var log = new MemoryLog();
var settings = StoredSettings.Open(Path.Combine(args[0], "settings.json"), log);
foreach (var line in log.LinesOf("error"))
{
    Console.WriteLine($"error: {line}");
}

// Ballast, so each write takes long enough to be interrupted part-way.
for (var i = 0; i < 400; i++)
{
    settings.SetFloat($"ballast{i}", i * 0.37f);
}

var clock = Stopwatch.StartNew();
for (var n = settings.GetInt("counter") + 1; clock.Elapsed < TimeSpan.FromSeconds(30); n++)
{
    settings.SetInt("counter", n);
    settings.SetFloat("half", n / 2f);
    settings.Flush();
    Console.WriteLine(n);
}

return 0;
