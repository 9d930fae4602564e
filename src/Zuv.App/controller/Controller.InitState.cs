using Zuv.Engine.Ar;
using Zuv.Engine.Device;
using Zuv.Engine.Logging;

namespace App.Main;

public partial class Controller
{
    /// <summary>
    /// The second state: shows the version, starts the AR engine and then cloud recognition, probes
    /// the torch and hands over to scanning. An AR engine failure is only logged: the splash stays.
    /// </summary>
    public class InitState : State
    {
        public override void OnEnter(object param)
        {
            var ui = owner.UI;
            Log.Info("[InitState] OnEnter " + (ui == null));
            var label = ui?.ZuvMainPanel?.LblVersion;
            if (label != null) label.Text = AppConfig.VERSION_DISP_PREFIX + Platform.AppVersion;
            ui?.Caution?.SceneObject.SetActive(false);

            var engine = ArEngine.Of(owner.World);
            engine.InitializationFinished += OnArEngineInitialized;
            engine.StartInitialization();
        }

        public void OnArEngineInitialized(int error)
        {
            if (error == (int)ArEngineResult.Success)
            {
                Log.Info("<color=cyan>[InitState] AR engine initialized</color>");
                owner.UI?.Splash?.SceneObject.SetActive(false);
                owner.InitCloudService();
                return;
            }
            Log.Error("[InitState] AR engine initialization failed: " + ArEngine.ErrorName(error));
        }

        public override void OnCloudRecoInitialized(CloudRecognition cloudRecoBehaviour)
        {
            // Through the device manager: without the main tracking behaviour the torch counts as unusable.
            bool accepted = false;
            owner.DeviceManager?.ChangeFlash(false, ok => accepted = ok);
            owner.EnableFlash = accepted;
            Log.Info("<color=cyan>Cloud reco initialization Success! enableFlash=" + owner.EnableFlash + "</color>");
            owner.ChangeState<ScanState>(null);
        }
    }
}
