using System.Numerics;
using LanternKit.Engine.Animation;
using LanternKit.Engine.Core;

namespace LanternKit.Host.Widgets;

/// <summary>One authored step of a window animation: what changes, from and to which values, how long, eased and looped how.</summary>
[Serializable]
public sealed class ChangeTween
{
    public Vector3 initV3;
    public float initFloat;

    /// <summary>Apply the start value when the sequence is built (true) or when the step's tween starts (false).</summary>
    public bool isInit = true;

    /// <summary>End value; for a shake x = strength, y = vibrato, z = randomness.</summary>
    public Vector3 changeV3;
    public float changeFloat;
    public float duration;
    public float delay;
    public Ease curveType = Ease.Linear;
    public ChangeType changeType = ChangeType.Move;
    public SequeueType sequeueType = SequeueType.Append;

    /// <summary>0 = no loop setting, -1 = endless.</summary>
    public int loop;
    public LoopType loopType;

    /// <summary>The object animated; null for the component's own.</summary>
    public Transform? targetObj;
}
