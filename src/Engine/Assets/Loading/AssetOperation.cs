using LanternKit.Engine.Core;

namespace LanternKit.Engine.Assets;

/// <summary>
/// A load that runs across frames: frame tasks can wait for it, callers can read its progress. The engine advances
/// it once per frame, during the per-frame calls, so a task waiting on it resumes in the frame it ends.
/// </summary>
public abstract class AssetOperation : IFrameAwaitable
{
    /// <summary>True once the load has ended, with or without a result.</summary>
    public bool IsDone { get; private set; }

    /// <summary>From 0 to 1; 1 once done.</summary>
    public float Progress { get; protected set; }

    /// <summary>Raised once when the load ends.</summary>
    public event Action<AssetOperation>? Completed;

    /// <summary>Does the next step of the work; true when the load has ended.</summary>
    internal abstract bool Advance();

    internal void Finish()
    {
        IsDone = true;
        Progress = 1;
        var completed = Completed;
        Completed = null;
        try
        {
            completed?.Invoke(this);
        }
        catch (Exception ex)
        {
            EngineLog.Exception(ex);
        }
    }
}
