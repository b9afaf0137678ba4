namespace LanternKit.Host.Widgets;

/// <summary>The events of one animation state, keyed by the state's full-path hash.</summary>
[Serializable]
public sealed class EventDataDic
{
    public int stateHash;
    public List<MsgEvent> eventList = [];
}
