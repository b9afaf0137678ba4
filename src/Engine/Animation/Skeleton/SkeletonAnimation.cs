using LanternKit.Engine.Core;

namespace LanternKit.Engine.Animation;

/// <summary>
/// The engine side of a skeleton graphic: plays a <see cref="SkeletonData"/>'s animations on tracks by the scaled
/// frame time × <see cref="TimeScale"/> and keeps the resulting pose, colours and material. Drawing is the UI's
/// job: a graphic reads <see cref="Pose"/> and <see cref="GetSlotDrawColor"/> each frame and draws the attachments
/// with <see cref="MaterialName"/>; this component draws nothing itself.
/// </summary>
public sealed class SkeletonAnimation : Component
{
    /// <summary>The material a skeleton graphic is drawn with unless its data names another.</summary>
    public const string DefaultMaterialName = "SkeletonGraphicDefault";

    /// <summary>Name of the colour property renderers are tinted by.</summary>
    public const string ColorProperty = "_Color";

    private static int nextInstanceId;

    private SkeletonData? data;
    [RunTimeState] private SkeletonSlotPose[] pose = [];
    [RunTimeState] private MaterialPropertyBlock? propertyBlock;

    /// <summary>A number unique to this graphic in the process, for per-renderer caches.</summary>
    [field: RunTimeState] public int InstanceId { get; } = Interlocked.Increment(ref nextInstanceId);

    /// <summary>The skeleton shown; setting it makes a fresh animation state and the material of the data.</summary>
    public SkeletonData? Data
    {
        get => data;
        set
        {
            data = value;
            AnimationState = value is null ? null : new SkeletonAnimationState(value);
            pose = value is null ? [] : new SkeletonSlotPose[value.Slots.Count];
            MaterialName = value?.Material ?? DefaultMaterialName;
            AnimationState?.Apply(pose);
        }
    }

    // A copy gets tracks and a pose of its own for the template's skeleton (at its setup pose).
    protected internal override void OnCopiedFromTemplate(Component template)
    {
        string material = MaterialName;
        Data = data;
        MaterialName = material;
    }

    /// <summary>The tracks; null without data.</summary>
    [field: RunTimeState] public SkeletonAnimationState? AnimationState { get; private set; }

    /// <summary>Multiplier of the frame time (the animation state has its own as well).</summary>
    public float TimeScale { get; set; } = 1;

    /// <summary>Tint of the whole skeleton.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>The material the graphic is drawn with (swapped for a gray one to show it disabled).</summary>
    public string MaterialName { get; set; } = DefaultMaterialName;

    /// <summary>Material slots of the renderer; every one takes the property block.</summary>
    public int MaterialCount => 1;

    /// <summary>The current pose, one entry per slot in drawing order.</summary>
    public ReadOnlySpan<SkeletonSlotPose> Pose => pose;

    /// <summary>Sets (or with null removes) the renderer's property overrides.</summary>
    public void SetPropertyBlock(MaterialPropertyBlock? block) => propertyBlock = block;

    /// <summary>The renderer's property overrides, or null.</summary>
    public MaterialPropertyBlock? GetPropertyBlock() => propertyBlock;

    /// <summary>The colour a slot is drawn with: skeleton tint × slot colour × the renderer's "_Color" override when set.</summary>
    public Color GetSlotDrawColor(int slot)
    {
        var color = Multiply(Color, pose[slot].Color);
        return propertyBlock?.HasColor(ColorProperty) == true ? Multiply(color, propertyBlock.GetColor(ColorProperty)) : color;
    }

    /// <summary>Advances the tracks by <paramref name="deltaTime"/> seconds (× <see cref="TimeScale"/>) and recomputes the pose.</summary>
    public void Advance(float deltaTime)
    {
        if (AnimationState is null)
            return;
        AnimationState.Update(deltaTime * TimeScale);
        AnimationState.Apply(pose);
    }

    protected internal override void Update() => Advance(EngineRuntime.Current.Time.DeltaTime);

    private static Color Multiply(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
}
