using GameCore;

namespace LanternKit.Host.Tests.Util;

/// <summary>Collects the error lines the utilities write while it is alive.</summary>
public sealed class ErrorCapture : IDisposable
{
    private readonly Action<string> _previous = UtilLog.Error;

    public ErrorCapture() => UtilLog.Error = Lines.Add;

    public List<string> Lines { get; } = [];

    public void Dispose() => UtilLog.Error = _previous;
}
