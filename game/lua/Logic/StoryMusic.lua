-- The story panel calls these around a story: the music fades out while it plays (the sound manager fades towards
-- silence while isPlayMusic is off, without touching the stored choice) and comes back as the player set it.
function SoundManager.MuteBGMForVideo()
    SoundManager.Instance.isPlayMusic = false
    print("SoundManager: music fades out for the story")
end

function SoundManager.RestoreBGMAfterVideo()
    SoundManager.Instance.isPlayMusic = Util.GetPreferenceInt(SoundManager.IsPlayMusicKey, 1) == 1
    print("SoundManager: music is " .. (SoundManager.Instance.isPlayMusic and "back" or "still off, as set"))
end
