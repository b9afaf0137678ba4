using System.Numerics;
using LanternKit.Engine.Animation;
using LanternKit.Engine.Core;

namespace LanternKit.Host.Widgets;

/// <summary>
/// Plays a window's authored steps as one tween sequence, forward on open and backward on close. UI rectangles are
/// moved and shaken by their anchored position and faded by their graphics' alpha through the property bindings the
/// UI registers ("anchoredPosition", "color"); other objects use their transform, and shake and fade skip them.
/// </summary>
public sealed class PlayFlyAnim : Component
{
    public ChangeTween[]? tweenSequeue;
    public bool isPlayAudio = true;
    public bool isHaveCloseBtn;
    public bool isPlayOnOpen = true;

    [RunTimeState] private Sequence? sequence;
    private Action? hideCallback;
    private Action? playFinished;

    /// <summary>The sequence built by the last <see cref="PlayAnim"/>, or null.</summary>
    public Sequence? Sequence => sequence;

    /// <summary>Builds and plays the sequence forward; <paramref name="action"/> runs when it completes. <paramref name="playVoice"/> is not used.</summary>
    public void PlayAnim(bool playVoice, Action? action)
    {
        sequence?.Kill();
        sequence = null;
        if (tweenSequeue is null)
            return;
        var built = Tweens.Sequence().SetTarget(this);
        var extras = new List<Tween>();
        foreach (var step in tweenSequeue)
        {
            extras.Clear();
            if (Build(step, extras) is { } tween)
            {
                if (step.sequeueType == SequeueType.Insert)
                    built.Join(tween);
                else
                    built.Append(tween);
            }
            foreach (var extra in extras)
                built.Join(extra);
        }
        playFinished = action;
        built.OnComplete(() => playFinished?.Invoke()).SetAutoKill(false);
        sequence = built;
    }

    /// <summary>Plays the last built sequence backward; <paramref name="func"/> runs when it is back at the start.</summary>
    public void PlayHideAnim(Action? func)
    {
        if (tweenSequeue is null)
            return;
        hideCallback = func;
        if (sequence is not { IsActive: true })
            return;
        sequence.OnStepComplete(() => hideCallback?.Invoke());
        sequence.PlayBackwards();
    }

    public void EditorPlay() => PlayAnim(true, null);

    public void EditorPlayBack() => PlayHideAnim(null);

    public void Reset()
    {
    }

    public void LastFrame()
    {
    }

    public void AddOrRemoveMask(bool add)
    {
    }

    protected override void Start()
    {
        // Without the game's application object the window is being previewed on its own.
        if (!SceneObjectNamed("App"))
            PlayAnim(true, null);
    }

    protected override void OnDestroy() => sequence?.Kill();

    private Tween? Build(ChangeTween step, List<Tween> extras)
    {
        var target = step.targetObj ?? Transform;
        var targetObject = target.SceneObject;
        bool isRect = PropertyBindings.TryBindVector3(targetObject, "anchoredPosition", out var anchored);
        Tween? tween = step.changeType switch
        {
            ChangeType.Move or ChangeType.LocalMove when isRect =>
                VectorStep(step, () => anchored.Value, v => anchored.Value = new Vector3(v.X, v.Y, anchored.Value.Z), v => anchored.Value = v),
            ChangeType.Move => VectorStep(step, () => target.Position, v => target.Position = v),
            ChangeType.LocalMove => VectorStep(step, () => target.LocalPosition, v => target.LocalPosition = v),
            ChangeType.EulerAngles => VectorStep(step, () => target.EulerAnglesInWorld, v => target.EulerAnglesInWorld = v, plugin: TweenPlugins.ShortestEuler),
            ChangeType.LocalEulerAngles => VectorStep(step, () => target.LocalEulerAngles, v => target.LocalEulerAngles = v, plugin: TweenPlugins.ShortestEuler),
            ChangeType.Scale => VectorStep(step, () => target.LocalScale, v => target.LocalScale = v),
            ChangeType.Shake when isRect => Tweens.Shake(() => anchored.Value, v => anchored.Value = new Vector3(v.X, v.Y, anchored.Value.Z),
                step.duration, new Vector3(step.changeV3.X, step.changeV3.X, 0), (int)step.changeV3.Y, step.changeV3.Z, snapping: false, fadeOut: true),
            ChangeType.Fade when PropertyBindings.TryBindColor(targetObject, "color", out var color) => AlphaStep(step, color),
            ChangeType.FadeChild => FadeChildren(step, targetObject, extras),
            _ => null,
        };
        if (tween is null)
            return null;
        return Configure(tween, step);
    }

    private static Tween Configure(Tween tween, ChangeTween step)
    {
        tween.SetEase(step.curveType);
        if (step.delay > 0)
            tween.SetDelay(step.delay);
        if (step.loop != 0)
            tween.SetLoops(step.loop, step.loopType);
        return tween;
    }

    // The start value goes in at once, or when the step's tween starts (its start reads the value it has just set).
    private static Tweener<Vector3> VectorStep(ChangeTween step, Func<Vector3> get, Action<Vector3> set, Action<Vector3>? setInit = null,
        TweenPlugin<Vector3>? plugin = null)
    {
        setInit ??= set;
        if (step.isInit)
            setInit(step.initV3);
        Func<Vector3> start = step.isInit ? get : () =>
        {
            setInit(step.initV3);
            return step.initV3;
        };
        return Tweens.To(start, set, step.changeV3, step.duration, plugin ?? TweenPlugins.Vector3);
    }

    private static Tweener<float> AlphaStep(ChangeTween step, AnimatedColor color)
    {
        if (step.isInit)
            color.Alpha = step.initFloat;
        Func<float> start = step.isInit ? () => color.Alpha : () =>
        {
            color.Alpha = step.initFloat;
            return step.initFloat;
        };
        return Tweens.To(start, a => color.Alpha = a, step.changeFloat, step.duration);
    }

    private static Tweener<float> FadeChildren(ChangeTween step, SceneObject target, List<Tween> extras)
    {
        foreach (var child in target.Children)
            CollectFades(step, child, extras);
        return Tweens.Interval(step.duration);
    }

    private static void CollectFades(ChangeTween step, SceneObject node, List<Tween> extras)
    {
        if (PropertyBindings.TryBindColor(node, "color", out var color))
            extras.Add(Configure(AlphaStep(step, color), step));
        foreach (var child in node.Children)
            CollectFades(step, child, extras);
    }

    private static bool SceneObjectNamed(string name)
    {
        var scenes = EngineRuntime.Current.Scenes;
        foreach (var scene in scenes.LoadedScenes.Append(scenes.SurvivorScene))
            foreach (var root in scene.RootObjects)
                if (Contains(root, name))
                    return true;
        return false;

        static bool Contains(SceneObject node, string name)
        {
            if (node.Name == name)
                return true;
            foreach (var child in node.Children)
                if (Contains(child, name))
                    return true;
            return false;
        }
    }
}
