using System.Globalization;
using LanternKit.Engine.Core;

namespace LanternKit.Host.Widgets;

/// <summary>The authored event tables of an animated object: one entry of events per state hash, found by linear search.</summary>
[Serializable]
public sealed class AnimatorEventDatas
{
    public List<EventDataDic>? m_animatorEventData = [];

    /// <summary>Appends an empty entry for <paramref name="stateHash"/> when none exists.</summary>
    public void MakeSureEventList(int stateHash)
    {
        m_animatorEventData ??= [];
        if (Find(stateHash) is null)
            m_animatorEventData.Add(new EventDataDic { stateHash = stateHash });
    }

    public List<MsgEvent>? GetEventList(int stateHash) => Find(stateHash)?.eventList;

    /// <summary>A new list of the entry's events for <paramref name="layerIndex"/> (or every layer); null without an entry.</summary>
    public List<MsgEvent>? GetEventList(int stateHash, int layerIndex)
    {
        if (Find(stateHash) is not { } entry)
            return null;
        var events = new List<MsgEvent>();
        foreach (var e in entry.eventList)
            if (e.layer == layerIndex || e.layer == -1)
                events.Add(e);
        return events;
    }

    public bool HasEventStateHash(int stateHash) => Find(stateHash) is not null;

    public bool AddEvent(int stateHash, MsgEvent msgEvent)
    {
        MakeSureEventList(stateHash);
        Find(stateHash)!.eventList.Add(msgEvent);
        return true;
    }

    /// <summary>Removes the first occurrence of this very event object.</summary>
    public bool RemoveEvent(int stateHash, MsgEvent msgEvent)
    {
        if (Find(stateHash) is not { } entry)
            return false;
        int index = entry.eventList.FindIndex(e => ReferenceEquals(e, msgEvent));
        if (index < 0)
            return false;
        entry.eventList.RemoveAt(index);
        return true;
    }

    public void Remove(int stateHash) => m_animatorEventData?.RemoveAll(e => e.stateHash == stateHash);

    /// <summary>Drops every event equal to an earlier one of its state; returns whether anything was removed.</summary>
    public bool RemoveSameEvents()
    {
        if (m_animatorEventData is null)
            return false;
        bool removed = false;
        foreach (var entry in m_animatorEventData)
        {
            var list = entry.eventList;
            for (int i = list.Count - 1; i >= 1; i--)
            {
                for (int j = i - 1; j >= 0; j--)
                {
                    if (!list[i].IsEquals(list[j]))
                        continue;
                    var e = list[i];
                    EngineLog.Info("removesameevents: key=" + entry.stateHash + " type=" + e.type + " name=" + e.name
                        + " time=" + e.normalizedTime.ToString(CultureInfo.InvariantCulture) + " layer=" + e.layer);
                    list.RemoveAt(i);
                    removed = true;
                    break;
                }
            }
        }
        return removed;
    }

    private EventDataDic? Find(int stateHash)
    {
        if (m_animatorEventData is null)
            return null;
        foreach (var entry in m_animatorEventData)
            if (entry.stateHash == stateHash)
                return entry;
        return null;
    }
}
