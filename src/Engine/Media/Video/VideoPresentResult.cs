namespace LanternKit.Engine.Media.Video;

/// <summary>What one main-thread presentation step found in the decode worker's ring.</summary>
internal readonly record struct VideoPresentResult(
    bool Presented, long FrameIndex, double FrameTime, int DroppedFrames, bool Exhausted, bool Starved, double StreamEnd);
