namespace LanternKit.Engine.Core;

/// <summary>Something a frame task can wait for, such as a web request or an asset load: the task resumes on the first frame it is done.</summary>
public interface IFrameAwaitable
{
    bool IsDone { get; }
}
