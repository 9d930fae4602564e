namespace App.Main;

public enum JexCameraDirection
{
    None = 0,
    /// <summary>The front camera.</summary>
    In = 1,
    /// <summary>The rear camera.</summary>
    Out = 2,
    /// <summary>Whichever camera is not in use.</summary>
    Reverse = 3,
}
