using System.Numerics;
using LanternKit.Engine.Core;

namespace LanternKit.Engine.Animation;

/// <summary>Where a slot is and what it shows at the current time: attachment, offset, rotation, scale and colour.</summary>
public record struct SkeletonSlotPose(string? Attachment, Vector2 Offset, float Rotation, Vector2 Scale, Color Color);
