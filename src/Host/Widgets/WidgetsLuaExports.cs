using LanternKit.Engine.Animation;
using LanternKit.Lua.Binding;

namespace LanternKit.Host.Widgets;

/// <summary>The animation, tween and event widgets and the radar chart, for the Lua export list.</summary>
public static class WidgetsLuaExports
{
    [LuaExportList]
    public static readonly LuaExport[] Types =
    [
        // Engine values scripts hold and pass back.
        // Animator state events and authored tweens.
        // Event callbacks and charts.
        .. LuaExport.In("LanternKit.Engine.Animation", typeof(Animator), typeof(SkeletonAnimation), typeof(SkeletonAnimationState), typeof(TrackEntry), typeof(Tween), typeof(Sequence), typeof(Ease), typeof(LoopType)),
        .. LuaExport.In("", typeof(MsgEvent), typeof(AnimatorEventType), typeof(EventDataDic), typeof(AnimatorEventDatas), typeof(AnimatorEventHandler), typeof(AniEvent), typeof(ChangeTween), typeof(ChangeType), typeof(SequeueType), typeof(PlayFlyAnim)),
        .. LuaExport.In("GameLogic", typeof(EventTriggerListener), typeof(RadarChart)),
    ];
}
