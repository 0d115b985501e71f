namespace Mergefront.Platform;

/// <summary>
/// A list of actions run in the order they were added. An action that throws is logged and the rest still
/// run. Changes made while the actions run (a click that rebinds its own button) count from the next run.
/// </summary>
[Serializable]
public sealed class UiEvent
{
    private List<Action> listeners = new();

    public int ListenerCount => listeners.Count;

    public void AddListener(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        listeners.Add(action);
    }

    public void RemoveListener(Action action) => listeners.Remove(action);

    public void RemoveAllListeners() => listeners.Clear();

    public void Invoke()
    {
        if (listeners.Count == 0) return;
        var snapshot = listeners.ToArray();
        foreach (var action in snapshot)
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                CallbackFaults.ReportToCurrent(e);
            }
        }
    }
}
