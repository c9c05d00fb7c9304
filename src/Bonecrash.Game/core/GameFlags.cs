namespace Bonecrash.Game;

/// <summary>Puts every process-wide game flag back to its process-start value.</summary>
public static class GameFlags
{
    /// <summary>Each owner class adds its flags here; a fresh host in a test starts from a clean slate.</summary>
    public static void ResetAll()
    {
        SplashUpDown.LoadedScene = "";
        SplashUpDown.startTimer = false;
        RedactorPanelCells.IsReading = false;
        RedactorPanelCells.Ids = 0;
        ADSManager.instance = null;
        AnalyticsController.instance = null;
    }
}
