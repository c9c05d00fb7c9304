using System.Diagnostics;
using Bonecrash.Engine;

// Usage: Bonecrash.SettingsChild <data folder>
// Opens settings.json there, then keeps raising "counter" (with "half" = counter / 2 beside it), one
// value a frame, handing each frame's changes to the background writer as the host does; a value is
// printed only once the write holding it has completed, so a parent that kills this process knows
// which values reached the disk. Stops by itself after 30 s.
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
var unreported = new Queue<(long Mark, int Value)>();
for (var n = settings.GetInt("counter") + 1; clock.Elapsed < TimeSpan.FromSeconds(30); n++)
{
    settings.SetInt("counter", n);
    settings.SetFloat("half", n / 2f);
    unreported.Enqueue((settings.ChangeMark, n));
    settings.BeginFlush();

    var stored = 0;
    while (unreported.Count > 0 && settings.IsStored(unreported.Peek().Mark))
    {
        stored = unreported.Dequeue().Value;
    }

    if (stored > 0)
    {
        Console.WriteLine(stored);
    }

    Thread.Sleep(1);
}

return 0;
