namespace Bonecrash.Game;

/// <summary>Puts every process-wide game flag back to its process-start value.</summary>
public static class GameFlags
{
    /// <summary>Each owner class adds its flags here; a fresh host in a test starts from a clean slate.</summary>
    public static void ResetAll()
    {
        UIControllerGame.isGameStart = false;
        UIControllerGame.isGameStop = false;
        UIControllerGame.isPlayerEnd = false;
        UIControllerGame.ScoreGame = 0;
        UIControllerGame.ScoreGamePlay = 0;
        UIControllerGame.Perelomov = 0;
        UIControllerGame.Ushibov = 0;
        UIControllerGame.WinMoney = 0;
        ButtonStart.Force = 0;
        IgnoreCollision.isStart = false;
        FXPL.isUs = false;
        FXPL.isPer = false;
        NewRecord.isNewRecord = false;
        PoseButton._Pose = 0;
        SplashUpDown.LoadedScene = "";
        SplashUpDown.startTimer = false;
        RedactorPanelCells.IsReading = false;
        RedactorPanelCells.Ids = 0;
        RedactorController.isRedactor = false;
        RedactorController.isFindObj = false;
        UIRedactor.isTopOpened = false;
        UIRedactor.isBottomOpened = false;
        EditorHold.Active = false;
        ADSManager.instance = null;
        AnalyticsController.instance = null;
    }
}
