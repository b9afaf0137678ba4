/*
 * Builds a playable clip from authored data and writes its state at a given time into a pose
 * array. The constructor resolves slot names to indexes and sorts the keys, so Apply searches by
 * time only. The clip keeps no playback time: TrackEntry supplies it, and SkeletonAnimationState
 * restores the rest pose before applying the tracks.
 */
using System.Numerics;

namespace LanternKit.Engine.Animation;

/// <summary>A built skeleton animation: its duration, frame sequence and per-slot keys, applied to a pose at a time.</summary>
public sealed class SkeletonClip
{
    private readonly string[] frames;
    private readonly float frameRate;
    private readonly (int Slot, SkeletonKeyData[] Keys)[] timelines;

    internal SkeletonClip(SkeletonAnimationData data, IReadOnlyList<SkeletonSlotData> slots, float defaultFrameRate)
    {
        Name = data.Name;
        frames = [.. data.Frames];
        frameRate = data.FrameRate > 0 ? data.FrameRate : defaultFrameRate > 0 ? defaultFrameRate : 30;
        timelines = new (int, SkeletonKeyData[])[data.Timelines.Count];
        float lastKey = 0;
        for (int i = 0; i < timelines.Length; i++)
        {
            var timeline = data.Timelines[i];
            int slot = FindSlot(slots, timeline.Slot);
            if (slot < 0)
                throw new FormatException($"Skeleton animation '{data.Name}' animates unknown slot '{timeline.Slot}'.");
            // The sort is stable, so of keys with equal times the one authored last wins in Apply.
            var keys = timeline.Keys.OrderBy(k => k.Time).ToArray();
            if (keys.Length > 0)
                lastKey = Math.Max(lastKey, keys[^1].Time);
            timelines[i] = (slot, keys);
        }
        // Without an authored duration the longer source counts: 12 frames at 24 per second and a
        // last key at 0.8 give 0.8.
        Duration = data.Duration > 0 ? data.Duration : Math.Max(frames.Length / frameRate, lastKey);
    }

    public string Name { get; }

    /// <summary>Seconds of one pass.</summary>
    public float Duration { get; }

    internal void Apply(SkeletonSlotPose[] pose, float time)
    {
        // At the very end the index equals the frame count, so the clamp holds the last frame.
        if (frames.Length > 0 && pose.Length > 0)
            pose[0].Attachment = frames[Math.Clamp((int)(time * frameRate), 0, frames.Length - 1)];
        foreach (var (slot, keys) in timelines)
        {
            if (keys.Length == 0)
                continue;
            int next = 0;
            while (next < keys.Length && keys[next].Time <= time)
                next++;
            // Keys at 0 and 2 with time 0.5 give next 1 and amount 0.25. Outside the keys both
            // ends are the same key, so span is 0 and that key holds.
            var before = keys[Math.Max(0, next - 1)];
            var after = keys[Math.Min(next, keys.Length - 1)];
            float span = after.Time - before.Time;
            float amount = span > 0 ? Math.Clamp((time - before.Time) / span, 0, 1) : 0;
            ref var target = ref pose[slot];
            target.Offset = Vector2.Lerp(new Vector2(before.X, before.Y), new Vector2(after.X, after.Y), amount);
            target.Rotation = before.Rotation + (after.Rotation - before.Rotation) * amount;
            target.Scale = Vector2.Lerp(new Vector2(before.ScaleX, before.ScaleY), new Vector2(after.ScaleX, after.ScaleY), amount);
            target.Color = target.Color with { A = before.Alpha + (after.Alpha - before.Alpha) * amount };
            // Attachments don't blend: the latest reached key naming one wins. Before the first
            // key the loop doesn't run and the slot keeps its image.
            for (int k = Math.Min(next, keys.Length) - 1; k >= 0; k--)
            {
                if (keys[k].Attachment is { } attachment)
                {
                    target.Attachment = attachment;
                    break;
                }
            }
        }
    }

    internal static int FindSlot(IReadOnlyList<SkeletonSlotData> slots, string name)
    {
        for (int i = 0; i < slots.Count; i++)
            if (slots[i].Name == name)
                return i;
        return -1;
    }
}
