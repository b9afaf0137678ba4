using LanternKit.Engine.Animation;
using LanternKit.Lua.Binding;

namespace GameLogic;

/// <summary>The animation, tween and event widgets and the radar chart, for the Lua export list.</summary>
public static class WidgetsLuaExports
{
    [LuaExportList]
    public static readonly Type[] Types =
    [
        // Engine values scripts hold and pass back.
        typeof(Animator), typeof(SkeletonAnimation), typeof(SkeletonAnimationState), typeof(TrackEntry), typeof(Tween), typeof(Sequence),
        typeof(Ease), typeof(LoopType),
        // Animator state events and authored tweens.
        typeof(MsgEvent), typeof(AnimatorEventType), typeof(EventDataDic), typeof(AnimatorEventDatas), typeof(AnimatorEventHandler),
        typeof(AniEvent), typeof(ChangeTween), typeof(ChangeType), typeof(SequeueType), typeof(PlayFlyAnim),
        // Event callbacks and charts.
        typeof(EventTriggerListener), typeof(RadarChart),
    ];
}
