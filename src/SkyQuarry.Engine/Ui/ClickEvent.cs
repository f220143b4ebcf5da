/*
 * Keeps a button's listeners and runs them when Button.Click invokes it, logging and reporting
 * each exception so that the remaining listeners still run.
 */
namespace SkyQuarry.Engine.Ui;

/// <summary>The listeners of a button, called in the order they were added.</summary>
public sealed class ClickEvent
{
    private readonly List<Action> listeners = [];

    public int Count => listeners.Count;

    public void AddListener(Action listener) => listeners.Add(listener);

    public void RemoveAllListeners() => listeners.Clear();

    internal void Invoke(Runtime runtime)
    {
        // Loops over a copy because a listener may add or clear listeners, which would break
        // enumeration of the live list.
        foreach (var l in listeners.ToArray())
        {
            try
            {
                l();
            }
            catch (Exception e)
            {
                runtime.Log.Error($"Button listener failed: {e.GetType().Name}: {e.Message}");
                runtime.ReportListenerException(e);
            }
        }
    }
}
