using System.Globalization;
using Bonecrash.Engine;

namespace Bonecrash.Game;

/// <summary>
/// Level analytics, one per process: the first controller created keeps the place and survives scene
/// changes; any later one removes its own object.
/// </summary>
public sealed class AnalyticsController : Component
{
    /// <summary>The analytics controller of the process.</summary>
    public static AnalyticsController? instance;

    /// <summary>Puts this class's process-wide flags back to their process-start values.</summary>
    internal static void ResetFlags() => instance = null;

    public override void OnCreate()
    {
        // A controller whose object is gone no longer holds the place.
        if (instance is { IsLive: true })
        {
            Host.Destroy(Object);
            return;
        }

        instance = this;
        Object.KeepAcrossScenes = true;
    }

    /// <summary>Reports "level_start" for <paramref name="level"/> (a scene name such as "LVL1"), then sends the buffer (written on a worker, not in the level's first frame).</summary>
    public void SendLevelStart(string level)
    {
        SendEvent("level_start", new Dictionary<string, string> { ["level_name"] = level });
        Host.Analytics.FlushSoon();
    }

    /// <summary>Reports "level_finish" with the level's name and "scr-" + score; the buffer is not sent now.</summary>
    public void SendLevelEnd(string level, int score)
    {
        SendEvent("level_finish", new Dictionary<string, string>
        {
            ["level_name"] = level,
            ["result"] = "scr-" + score.ToString(CultureInfo.InvariantCulture),
        });
    }

    public override void OnQuit() => Host.Analytics.Flush();

    private void SendEvent(string message, Dictionary<string, string> parameters) =>
        Host.Analytics.Report(message, parameters);
}
