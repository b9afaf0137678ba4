namespace LanternKit.Engine.Animation;

/// <summary>A component that receives the clip events of the animator on its scene object (it handles the function names it knows).</summary>
public interface IAnimationEventReceiver
{
    void OnAnimationEvent(AnimationEvent animationEvent);
}
