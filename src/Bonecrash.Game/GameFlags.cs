namespace Bonecrash.Game;

/// <summary>
/// Puts every process-wide game flag back to its process-start value. Each owner class resets its
/// own flags; this list, above every subsystem, only decides the order.
/// </summary>
public static class GameFlags
{
    /// <summary>A fresh host (a new game, or a test) starts from a clean slate.</summary>
    public static void ResetAll()
    {
        UIControllerGame.ResetFlags();
        AttemptReplay.ResetFlags();
        ButtonStart.ResetFlags();
        IgnoreCollision.ResetFlags();
        FXPL.ResetFlags();
        NewRecord.ResetFlags();
        PoseButton.ResetFlags();
        MainMenuUI.ResetFlags();
        SplashUpDown.ResetFlags();
        RedactorPanelCells.ResetFlags();
        RedactorController.ResetFlags();
        UIRedactor.ResetFlags();
        ADSManager.ResetFlags();
        AnalyticsController.ResetFlags();
    }
}
