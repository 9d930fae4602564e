using Zuv.Engine.Scene;
using Zuv.Engine.Ui;

namespace App.Main;

/// <summary>
/// The caution notice's panel. The caution flow reaches its parts by name: the direct children
/// "Panel" (the picture's raw image) and "Toggle" (do not show again), and the button "btn_CautionOK".
/// </summary>
public class CautionPanel : Component
{
    public RawImage _Image;
    public Toggle _Check;

    public RawImage Image => _Image;
    public Toggle Check => _Check;
}
