namespace App.Main;

/// <summary>What fires an overlay event.</summary>
public enum JexEventType
{
    None = 0,
    OnTapped = 1,
    /// <summary>Declared; no player raises it.</summary>
    OnDoubleTapped = 2,
    HasStarted = 3,
    HasFadedIn = 4,
    HasFinished = 5,
    PassedTime = 6,
    HasFinishedAnimation = 7,
}
