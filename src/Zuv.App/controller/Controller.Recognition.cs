using Hox;
using Zuv.Engine.Ar;
using Zuv.Engine.Logging;

namespace App.Main;

public partial class Controller
{
    bool _CloudServiceRegistered;

    /// <summary>Gives the cloud recognition its key pair (the settings' enciphered pair, else the
    /// fallback pair) and registers the five recognition callbacks. Keys that cannot be deciphered
    /// end start-up in the failure dialog: the service would otherwise never report back.</summary>
    public void InitCloudService()
    {
        string accessKey, secretKey;
        if (Setting is { } setting && !string.IsNullOrEmpty(setting.ork) && !string.IsNullOrEmpty(setting.ors))
        {
            try
            {
                accessKey = CipherUtil.Decrypt(setting.ork) ?? "";
                secretKey = CipherUtil.Decrypt(setting.ors) ?? "";
            }
            catch (Exception e)
            {
                // The type only: the message could carry parts of the enciphered text.
                Log.Error("[Controller] InitCloudService: the recognition keys of the settings cannot be deciphered (" + e.GetType().Name + ")");
                ShowStartupFailure();
                return;
            }
        }
        else
        {
            accessKey = AppConfig.VF_ACCESS_KEY ?? "";
            secretKey = AppConfig.VF_SECRET_KEY ?? "";
        }

        _CloudBehaviour.SetAccessKey(accessKey);
        _CloudBehaviour.SetSecretKey(secretKey);

        if (_CloudServiceRegistered) DeinitCloudService();
        _CloudBehaviour.Initialized += OnInitialized;
        _CloudBehaviour.InitError += OnInitError;
        _CloudBehaviour.UpdateError += OnUpdateError;
        _CloudBehaviour.ScanningChanged += OnStateChanged;
        _CloudBehaviour.NewSearchResult += OnNewSearchResult;
        _CloudServiceRegistered = true;
    }

    private void DeinitCloudService()
    {
        if (_CloudBehaviour is null) return;
        _CloudBehaviour.Initialized -= OnInitialized;
        _CloudBehaviour.InitError -= OnInitError;
        _CloudBehaviour.UpdateError -= OnUpdateError;
        _CloudBehaviour.ScanningChanged -= OnStateChanged;
        _CloudBehaviour.NewSearchResult -= OnNewSearchResult;
        _CloudServiceRegistered = false;
    }

    public void OnInitialized(CloudRecognition cloudRecoBehaviour)
    {
        Log.Info("[Controller] OnInitialized");
        CurrentState?.OnCloudRecoInitialized(cloudRecoBehaviour);
    }

    public void OnInitError(CloudRecoInitError initError)
        => Log.Error("[Controller] Cloud Reco init error " + CloudRecognition.NameOf(initError));

    public void OnUpdateError(CloudRecoUpdateError updateError)
        => Log.Error("[Controller] Cloud Reco update error " + CloudRecognition.NameOf(updateError));

    public void OnStateChanged(bool scanning)
    {
        Log.Info("[Controller] OnStateChanged scanning=" + scanning);
        CurrentState?.OnCloudRecoStateChanged(scanning);
    }

    public void OnNewSearchResult(CloudRecoSearchResult cloudRecoSearchResult)
    {
        Log.Info("[Controller] OnNewSearchResult");
        CurrentState?.OnCloudRecoNewSearchResult(cloudRecoSearchResult);
    }

    public void OnTargetFound(string targetName)
    {
        Log.Info("<color=cyan>[Controller] OnTargetFound: " + targetName + " State: " + _CurrentStateName + "</color>");
        _TrackedTargetName = targetName;
        CurrentState?.OnTargetFound(targetName);
    }

    public void OnExtendedTraking(string targetName)
    {
        Log.Info("<color=cyan>[Controller] OnExtendedTraking: " + targetName + "</color>");
        if (_TrackedTargetName == targetName) _TrackedTargetName = null;
        CurrentState?.OnExtendedTraking(targetName);
    }

    public void OnTargetLost(string targetName)
    {
        Log.Info("<color=cyan>[Controller] OnTargetLost: " + targetName + "</color>");
        if (_TrackedTargetName == targetName) _TrackedTargetName = null;
        CurrentState?.OnTargetLost(targetName);
    }
}
