using System.Globalization;
using LanternKit.Engine.Core;

namespace LanternKit.Host.Net;

/// <summary>
/// A dispatcher that runs a list of body handlers in the order they were added. The list is a multicast delegate
/// updated by compare-and-swap (a field-like event), so handlers may be added and removed from any thread.
/// </summary>
public sealed class SimpleDispatcher : IDispatcher
{
    /// <summary>The handlers; adding one twice runs it twice, removing takes out its last occurrence.</summary>
    public event Action<ByteBuffer>? processor;

    /// <summary>Runs the handlers in order; the first that fails stops the rest, is logged, and makes the result false.</summary>
    public override bool Process(ByteBuffer? data)
    {
        var handlers = processor;
        if (data is null || handlers is null)
        {
            return true;
        }
        foreach (var handler in Delegate.EnumerateInvocationList(handlers))
        {
            try
            {
                handler(data);
            }
            catch (Exception ex)
            {
                EngineLog.Error(string.Format(CultureInfo.InvariantCulture, "Failed to parse network message : {0}", ex.Message));
                return false;
            }
        }
        return true;
    }
}
