using Zuv.Engine.Ar;
using Zuv.Engine.Scene;

namespace App.Main;

public partial class Controller
{
    /// <summary>Base of the controller's states: plain objects made afresh on every change.</summary>
    public class State
    {
        protected Controller owner => Controller.Instance;

        public virtual void OnEnter(object param) { }
        public virtual void OnLeave() { }
        public virtual void OnUpdate() { }
        public virtual void OnClickWidget(SceneObject widget) { }
        public virtual void OnApplicationFocus(bool hasFocus) { }
        public virtual void OnCloudRecoInitialized(CloudRecognition cloud) { }
        public virtual void OnCloudRecoStateChanged(bool scanning) { }
        public virtual void OnCloudRecoNewSearchResult(CloudRecoSearchResult cloudRecoSearchResult) { }
        public virtual void OnTargetFound(string targetName) { }
        public virtual void OnTargetLost(string targetName) { }
        public virtual void OnExtendedTraking(string targetName) { }
    }
}
