using Zuv.Engine.Device;
using Zuv.Engine.Frames;
using Zuv.Engine.Logging;

namespace App.Main;

/// <summary>The actions of the events that the players raise.</summary>
public partial class ZuvContent
{
    /// <summary>How deep events may start each other within one call (an overlay whose start event
    /// starts itself, or two that start each other); deeper ones are dropped with a warning, since a
    /// document must not be able to overflow the stack.</summary>
    public const int MaxEventDepth = 16;

    int _EventDepth;

    /// <summary>Logs an event, sends its analytics event when it names one, and runs its action.</summary>
    public void OnFireEvent(ZuvEvent e)
    {
        if (e is null) return;
        if (_EventDepth >= MaxEventDepth)
        {
            Log.Warning($"[ZuvContent] event chain cut at depth {MaxEventDepth}: eventType={e.eventType}, actionType={e.actionType}, targetOverlayId={e.targetOverlayId}");
            return;
        }
        _EventDepth++;
        try { RunEvent(e); }
        finally { _EventDepth--; }
    }

    void RunEvent(ZuvEvent e)
    {
        Log.Info("[ZuvContent] <color=orange>OnFireEvent: " + e.EventType + "</color>");
        if (!string.IsNullOrEmpty(e.gaActionName))
            EventLog.SendEvent(ZuvMetaData?.gaTargetName, e.gaActionName, ZuvMetaData?.vuforiaInfo?.targetId, "");

        var action = e.ActionType;
        if (action < JexActionType.LoadUrl || action > JexActionType.VolumeShutterOFF)
        {
            Log.Warning("無効なActionTypeです。[" + e.actionType + "]");
            return;
        }

        var controller = Controller.Instance;
        switch (action)
        {
            case JexActionType.LoadUrl:
                LoadUrl(e.url, e.UseInnerBrowser);
                break;
            case JexActionType.StartOverlay:
                StartOverlay(e.TargetOverlayId);
                break;
            case JexActionType.StopOverlay:
                StopOverlay(e.TargetOverlayId);
                break;
            case JexActionType.PauseOverlay:
                PauseOverlay(e.TargetOverlayId);
                break;
            case JexActionType.FullScreen:
                _IgnoreTrackingFound = true;
                DoTrackingLostAction();
                TrackedJexCanvas?.SetVisible(true, 1);
                break;
            case JexActionType.FullScreenWithCameraActive:
                _IgnoreTrackingFound = true;
                DoTrackingLostAction();
                break;
            case JexActionType.TakeOffFullScreen:
                _IgnoreTrackingFound = false;
                TrackedJexCanvas?.SetVisible(false, 1);
                break;
            case JexActionType.RandomAction:
                RandomAction(e.ramdomActions);
                break;
            case JexActionType.Play3DAnimation:
                Play3DAnimation(e.TargetOverlayId, true, e.actionAnimationName);
                break;
            case JexActionType.Stop3DAnimation:
                Play3DAnimation(e.TargetOverlayId, false, e.actionAnimationName);
                break;
            case JexActionType.SwitchCamera:
                if (controller is null) break;
                if (controller.GetCameraDirection() == JexCameraDirection.Out) DoTrackingLostAction();
                controller.ChangeCameraDirection(JexCameraDirection.Reverse);
                break;
            case JexActionType.TakePhoto:
                if (controller is null) break;
                Flow.Run(() => controller.OnClickTakePhoto(Resume), "[ZuvContent] TakePhoto");
                break;
            case JexActionType.InCamera:
                DoTrackingLostAction();
                controller?.ChangeCameraDirection(JexCameraDirection.In);
                break;
            case JexActionType.OutCamera:
                controller?.ChangeCameraDirection(JexCameraDirection.Out);
                break;
            case JexActionType.VolumeShutterON:
            case JexActionType.VolumeShutterOFF:
                break;
        }
    }

    /// <summary>Opens a web page in the in-app browser or the system browser; only absolute http and
    /// https addresses leave the app.</summary>
    public void LoadUrl(string url, bool useInnerBrowser)
    {
        if (!Shell.TryWebUrl(url, out _))
        {
            Log.Warning("[ZuvContent] not opened (only absolute http and https addresses are): " + url);
            return;
        }
        if (useInnerBrowser)
        {
            var browser = Controller.Instance?.UI?.Browser;
            if (browser is null) Log.Warning("[ZuvContent] no in-app browser to open " + url);
            else browser.OpenWithUrl(url, null);
        }
        else OutsidePage.Open(url);
    }

    public void StartOverlay(List<int> ids) => ForEachTarget(ids, "[Seq] オーバーレイ開始: ", p => p.Play());

    public void StopOverlay(List<int> ids) => ForEachTarget(ids, "[Seq] オーバーレイ終了: ", p => p.Stop());

    public void PauseOverlay(List<int> ids) => ForEachTarget(ids, "[Seq] オーバーレイ一時停止: ", p => p.Pause());

    public void Play3DAnimation(List<int> ids, bool play, string animName)
        => ForEachTarget(ids, null, p => p.Play3DAnimation(play, animName));

    /// <summary>Runs one of the candidates, chosen by weight: a candidate's chance is its weight over
    /// the sum of all weights (zero and negative weights count in the sum).</summary>
    public void RandomAction(ZuvEvent[] actions)
    {
        if (actions is null || actions.Length == 0)
        {
            Log.Warning("Random actions are not defined.");
            return;
        }
        var chosen = ChooseByWeight(actions, World.Random);
        if (chosen is null) return;
        Log.Info("ランダムアクション実行: actionType=" + chosen.actionType + ", targetOverlayId=" + chosen.targetOverlayId);
        OnFireEvent(chosen);
    }

    /// <summary>The first candidate whose running total of weights reaches a number drawn uniformly
    /// from 1 to the sum; none when the sum is below 1. Summed in 64 bits, so large weights cannot wrap.</summary>
    public static ZuvEvent ChooseByWeight(ZuvEvent[] actions, Random random)
    {
        long sum = 0;
        foreach (var a in actions) sum += a?.Weight ?? 0;
        if (sum < 1) return null;
        long r = random.NextInt64(1, sum + 1);
        long total = 0;
        foreach (var a in actions)
        {
            total += a?.Weight ?? 0;
            if (total >= r) return a;
        }
        return null;
    }

    JexCanvas TrackedJexCanvas => Zuv.Engine.Scene.SceneObject.IsAlive(_ObjCanvas) ? _ObjCanvas.GetComponent<JexCanvas>() : null;

    /// <summary>Calls every live player named in the list, in list order (an id listed twice is called
    /// twice); ids not in the map, or whose player is gone, are passed over without a line.</summary>
    void ForEachTarget(List<int> ids, string line, Action<JexOverlay> call)
    {
        if (ids is null || ids.Count == 0 || _OverlayDict is null) return;
        foreach (int id in ids)
        {
            if (!_OverlayDict.TryGetValue(id, out var player) || !IsLive(player)) continue;
            if (line != null) Log.Info(line + player.ZuvOverlay.overlayId);
            call(player);
        }
    }
}
