namespace LanternKit.Engine.UI;

/// <summary>A list of callbacks without arguments that a widget raises (a button's click); listeners may change it while it runs.</summary>
public sealed class UiEvent
{
    private readonly List<Action> listeners = [];

    public int ListenerCount => listeners.Count;

    public void AddListener(Action listener) => listeners.Add(listener);

    public void RemoveListener(Action listener) => listeners.Remove(listener);

    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke()
    {
        foreach (var listener in listeners.ToArray())
        {
            UiCallbacks.Guard(listener);
        }
    }
}
