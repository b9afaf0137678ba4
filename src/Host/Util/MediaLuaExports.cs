using LanternKit.Lua.Binding;
using LanternKit.Engine.Animation;
using LanternKit.Engine.Media.Audio;
using LanternKit.Engine.Media.Video;

namespace GameLogic;

/// <summary>The audio, animation, widget and streaming-video classes the scripts reach, for the Lua export list.</summary>
public static class MediaLuaExports
{
    [LuaExportList]
    public static readonly Type[] Types =
    [
        // Engine values scripts hold and pass back.
        typeof(AudioClip), typeof(AudioSource), typeof(AudioMixer), typeof(AudioMixerGroup), typeof(VideoPlayer), typeof(VideoClip),
        typeof(Animator), typeof(SkeletonAnimation), typeof(SkeletonAnimationState), typeof(TrackEntry), typeof(Tween), typeof(Sequence),
        typeof(Ease), typeof(LoopType),
        // Audio.
        typeof(SoundManager), typeof(ExtAudioClip), typeof(ExtAudioSource), typeof(AudioPlayHelper),
        // Widgets.
        typeof(MsgEvent), typeof(AnimatorEventType), typeof(EventDataDic), typeof(AnimatorEventDatas), typeof(AnimatorEventHandler),
        typeof(AniEvent), typeof(ChangeTween), typeof(ChangeType), typeof(SequeueType), typeof(PlayFlyAnim),
        // Streaming and recommended video.
        typeof(AndroidStreamingVideoPlayer), typeof(RecommandConfig), typeof(RecommandVideoController),
        // Story data.
        typeof(StoryConfig), typeof(StoryBoard),
        // Story panel.
        typeof(VideoPanel), typeof(VideoButton),
        // Story-video bundles.
        typeof(ResUpdate.FavorVideoBundleLuaBridge), typeof(ResUpdate.FavorVideoHotUpdateMeta),
    ];
}
