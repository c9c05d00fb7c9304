/*
 * Checks when analytics events reach analytics.jsonl in the host's data directory: at once, on a
 * later flush, or on quitting. xUnit builds the class anew for each test, so the constructor's
 * host, services and single frame give every case its own running game. Tests send through the
 * static AnalyticsController.instance, call WaitForWrites or Quit, then read the file back with
 * Events.
 */
using System.Text.Json;
using Bonecrash.Engine;

namespace Bonecrash.Game.Tests;

public sealed class AnalyticsTests : IDisposable
{
    private readonly Host _host;

    public AnalyticsTests()
    {
        _host = TestHosts.Create(out _);
        GameServices.Ensure(_host);
        _host.RunFrame(0.02f);
    }

    private string FilePath => Path.Combine(_host.DataDirectory, "analytics.jsonl");

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Level_start_is_sent_at_once_as_one_event()
    {
        AnalyticsController.instance!.SendLevelStart("LVL3");

        // the write is under way on a worker, not left for a later flush
        WaitForWrites();
        var e = Assert.Single(Events());
        Assert.Equal("level_start", e.Name);
        Assert.Equal(["level_name=LVL3"], e.Params);
    }

    [Theory]
    [InlineData(0, "scr-0")]
    [InlineData(1234, "scr-1234")]
    public void Level_finish_waits_in_the_buffer_until_a_flush(int score, string result)
    {
        var analytics = AnalyticsController.instance!;
        analytics.SendLevelEnd("Redactor", score);
        Assert.Empty(Events());

        analytics.SendLevelStart("LVL1");
        WaitForWrites();
        var events = Events();
        // The finish event comes first because sending the start flushes the buffer in the order
        // it was filled.
        Assert.Equal(["level_finish", "level_start"], events.Select(e => e.Name));
        Assert.Equal(["level_name=Redactor", "result=" + result], events[0].Params);
    }

    [Fact]
    public void Quitting_sends_what_is_buffered()
    {
        AnalyticsController.instance!.SendLevelEnd("LVL2", 77);
        // No WaitForWrites follows, so Quit itself has to complete the write before it returns.
        _host.Quit();
        Assert.Equal("level_finish", Assert.Single(Events()).Name);
    }

    [Fact]
    public void A_later_controller_removes_its_own_object()
    {
        var first = AnalyticsController.instance;
        var copy = new SceneObject("AnalyticsCopy");
        copy.AddComponent(new AnalyticsController());
        _host.MakeLive(copy);
        _host.RunFrame(0.02f);

        Assert.False(copy.IsAlive);
        Assert.Same(first, AnalyticsController.instance);
        Assert.True(first!.Object.IsAlive);
    }

    /// <summary>
    /// Must come before reading events that a worker writes; it fails the test after ten seconds
    /// instead of hanging.
    /// </summary>
    private void WaitForWrites() => Assert.True(((LocalAnalytics)_host.Analytics).Written.Wait(TimeSpan.FromSeconds(10)));

    private List<(string Name, string[] Params)> Events()
    {
        if (!File.Exists(FilePath))
        {
            return [];
        }

        return File.ReadAllLines(FilePath).Select(line =>
        {
            using var doc = JsonDocument.Parse(line);
            var root = doc.RootElement;
            // ToArray copies the strings out before the document is disposed. Parameters keep
            // their file order, so the assertions pin order too, and GetString throws on a value
            // that is a JSON number.
            var parameters = root.GetProperty("params").EnumerateObject().Select(p => p.Name + "=" + p.Value.GetString()).ToArray();
            return (root.GetProperty("event").GetString()!, parameters);
        }).ToList();
    }
}
