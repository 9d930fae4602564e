namespace App.Main;

/// <summary>The action an overlay event runs.</summary>
public enum JexActionType
{
    None = 0,
    LoadUrl = 1,
    StartOverlay = 2,
    StopOverlay = 3,
    PauseOverlay = 4,
    FullScreen = 5,
    FullScreenWithCameraActive = 6,
    TakeOffFullScreen = 7,
    RandomAction = 8,
    Play3DAnimation = 9,
    Stop3DAnimation = 10,
    SwitchCamera = 11,
    TakePhoto = 12,
    InCamera = 13,
    OutCamera = 14,
    VolumeShutterON = 15,
    VolumeShutterOFF = 16,
}
