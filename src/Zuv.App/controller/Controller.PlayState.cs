using Zuv.Engine.Frames;
using Zuv.Engine.Logging;
using Zuv.Engine.Scene;

namespace App.Main;

public partial class Controller
{
    /// <summary>
    /// The content plays: it moves between the picture and the full screen as tracking comes and
    /// goes, takes photos, and closes back to scanning, keeping the target so that it is found again
    /// without a cloud query.
    /// </summary>
    public class PlayState : State
    {
        public override void OnEnter(object param)
        {
            Log.Info("[PlayState] OnEnter");
            var panel = owner.UI?.ZuvMainPanel;
            panel?.BtnClose?.SetActive(true);
            var meta = owner.ZuvContent?.ZuvMetaData;
            panel?.BtnCamera?.SetActive(meta is null || meta.ToBool(meta.enableCamera, true));
            owner.ZuvContent?.Play();
            // Content built while the picture was out of view starts as lost.
            if (string.IsNullOrEmpty(owner.TrackedTargetName)) OnTargetLost("");
        }

        public override void OnClickWidget(SceneObject widget)
        {
            switch (widget?.Name)
            {
                case "btn_Camera":
                    var content = owner.ZuvContent;
                    Flow.Run(() => owner.OnClickTakePhoto(() => content?.Resume()), "[PlayState] photo");
                    break;
                case "btn_Close":
                    OnClickClose();
                    break;
            }
        }

        public override void OnTargetFound(string targetName)
        {
            Log.Info("[PlayState] OnTargetFound " + targetName);
            owner.ZuvContent?.DoTrackingFoundAction();
        }

        public override void OnExtendedTraking(string targetName)
        {
            Log.Info("[PlayState] OnExtendedTraking " + targetName);
            // With extended tracking the content stays on the picture while the tracker extrapolates it.
            if (Canvas?.UseExtendedTracking == true) return;
            owner.ZuvContent?.DoTrackingLostAction();
        }

        public override void OnTargetLost(string targetName)
        {
            Log.Info("[PlayState] OnTargetLost " + targetName);
            if (Canvas?.ScanningOnLost == true)
            {
                OnClickClose();
                return;
            }
            owner.ZuvContent?.DoTrackingLostAction();
        }

        ZuvCanvas Canvas => owner.ZuvContent?.ZuvMetaData?.canvas;

        /// <summary>Tears the content down, keeping the target's record, and scans again.</summary>
        private void OnClickClose()
        {
            owner.ZuvContent?.Delete(true);
            owner.ChangeState<ScanState>(null);
        }
    }
}
