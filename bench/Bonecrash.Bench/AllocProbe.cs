using System.Diagnostics.Tracing;
using Bonecrash.Engine;
using Bonecrash.Game;

namespace Bonecrash.Bench;

/// <summary>
/// What a standing scene's frames allocate, by type: the runtime reports one sampled allocation per
/// about 100 KB, so 6,000 frames name the types behind a few hundred bytes a frame. Every thread's
/// allocations are sampled (the music synthesis too), the bytes per frame are this thread's.
/// </summary>
internal static class AllocProbe
{
    private const int Frames = 6000;

    public static void Run(string scene)
    {
        using var listener = new AllocationSamples();
        using var host = FrameBench.NewHost();
        host.Scenes.Load(scene);
        for (var i = 0; i < 240; i++)
        {
            host.RunFrame(1f / 60f);
        }

        listener.On = true;
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < Frames; i++)
        {
            host.RunFrame(1f / 60f);
        }

        var perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / Frames;
        listener.On = false;
        Console.WriteLine(FormattableString.Invariant($"{scene}: {perFrame} B a frame on the game's thread; sampled allocations by type:"));
        foreach (var (type, n) in listener.Counts().OrderByDescending(x => x.Value))
        {
            Console.WriteLine(FormattableString.Invariant($"  {n,5}  {type}"));
        }
    }

    private sealed class AllocationSamples : EventListener
    {
        private readonly Dictionary<string, int> _types = new();

        public volatile bool On;

        public Dictionary<string, int> Counts()
        {
            lock (_types)
            {
                return new Dictionary<string, int>(_types);
            }
        }

        protected override void OnEventSourceCreated(EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime")
            {
                EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1); // GC keyword: AllocationTick
            }
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            if (!On || e.EventName?.StartsWith("GCAllocationTick", StringComparison.Ordinal) != true || e.PayloadNames == null)
            {
                return;
            }

            var at = e.PayloadNames.IndexOf("TypeName");
            var type = at >= 0 ? e.Payload?[at]?.ToString() ?? "?" : "?";
            lock (_types)
            {
                _types[type] = _types.GetValueOrDefault(type) + 1;
            }
        }
    }
}
