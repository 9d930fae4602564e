namespace App.Main;

/// <summary>An overlay event: what fires it and the action it runs. As one of the
/// <see cref="ramdomActions"/> of another event, only its action fields and weight count.</summary>
public class ZuvEvent : ZuvMetaBase
{
    public string eventType;
    public string eventAnimationName;
    public string timeSeconds;
    public string actionType;
    public string actionAnimationName;
    public string targetOverlayId;
    public string url;
    public string useInnerBrowser;
    public string gaActionName;
    public string weight;
    public ZuvEvent[] ramdomActions;

    public JexEventType EventType => (JexEventType)ToInt(eventType, (int)JexEventType.None);
    /// <summary>May be infinite or NaN: the timer that waits for it must check it.</summary>
    public float TimeSeconds => ToFloat(timeSeconds, 0f);
    public JexActionType ActionType => (JexActionType)ToInt(actionType, (int)JexActionType.None);
    /// <summary>The overlay ids, or a new list holding -1 when the text names none.</summary>
    public List<int> TargetOverlayId => ToIntList(targetOverlayId, new List<int> { -1 });
    public string Url => url;
    public bool UseInnerBrowser => ToBool(useInnerBrowser, true);
    public string GaActionName => gaActionName;
    public int Weight => ToInt(weight, 1);
}
