using LanternKit.Engine.Animation;
using LanternKit.Engine.Core;

namespace LanternKit.Host.Widgets;

/// <summary>Lets an animation clip call one script function (its "AniEventCallBack" event) and scripts set the animator's "road" parameter.</summary>
public sealed class AniEvent : Component, IAnimationEventReceiver
{
    private Action? aniDelegate;

    public void SetAniDelegate(Action? fn) => aniDelegate = fn;

    public void AniEventCallBack() => aniDelegate?.Invoke();

    public void SetAniValue(int value) => SceneObject.GetComponent<Animator>()?.SetInteger("road", value);

    void IAnimationEventReceiver.OnAnimationEvent(AnimationEvent animationEvent)
    {
        if (animationEvent.FunctionName == nameof(AniEventCallBack))
            AniEventCallBack();
    }
}
