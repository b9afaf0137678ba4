#!/usr/bin/env bash
# Builds the sample game's two content versions with lanternkit-bundle (same input, same bytes; only the
# signatures differ from run to run, as ECDSA signatures do):
#   OUT/packaged/   the app's packaged data: Resources/ (version, Language, ...) and Android/ built from version 1
#   OUT/server/     the content server's folder: 1.0/Android/ built from version 2, with its version.txt
# Version 1 is game/update/ plus the scripts of game/lua and the sounds and voices that scripts/setup generates into
# game/content/media; version 2 is version 1 with game/update-v2/ laid over it
# (its bundles.json replaces version 1's), with the story bundles of game/stories. Both carry the story panel of
# game/ui; the stories of game/packaged-stories are packaged with their clips. The pictures and clips are drawn here with FFmpeg.
# Both resource lists (and the server's version file) are signed with the sample key in game/sample-signing-key/ (made here when missing; its public
# key must then go into game/settings.json as deployment.contentPublicKey).
# Usage: game/build-content.sh [OUT]   (default: build/sample)
set -euo pipefail
root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
out="${1:-$root/build/sample}"
font="/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf"
stage="$(mktemp -d)"
trap 'rm -rf "$stage"' EXIT

dotnet build "$root/tools/Bundler" -c Release -nologo -v quiet -clp:ErrorsOnly >/dev/null
bundler=(dotnet "$root/tools/Bundler/bin/Release/net10.0/lanternkit-bundle.dll")
keys="$root/game/sample-signing-key"
if [ ! -f "$keys/content-private-key.pem" ]; then
  echo "sample content: no sample signing key; making one. Put this contentPublicKey into game/settings.json:" >&2
  "${bundler[@]}" keygen "$keys" | tail -n 1 >&2
fi
bundle() { "${bundler[@]}" build "$1" "$2" --sign "$keys/content-private-key.pem" >/dev/null; }
ff() { ffmpeg -nostdin -hide_banner -loglevel error -y -bitexact "$@"; }

v1="$stage/v1"
mkdir -p "$v1"
cp -r "$root/game/update/." "$v1/"
cp -r "$root/game/lua" "$v1/Lua"
[ -d "$root/game/content/media/sound" ] || { echo "build-content.sh: game/content/media is missing; run scripts/setup first" >&2; exit 2; }
mkdir -p "$v1/media"
cp -r "$root/game/content/media/sound" "$root/game/content/media/voice" "$v1/media/"
"$root/tools/media/make-home-pictures.sh" "$v1/UI"

v2="$stage/v2"
cp -r "$v1" "$v2"
rm -rf "$v2/Notice"
cp -r "$root/game/update-v2/." "$v2/"
ff -f lavfi -i "color=c=0xE8A040:s=220x220:d=1" -frames:v 1 -vf \
  "format=rgba,geq=r='if(lt(hypot(X-110,Y-110),104),232,0)':g='if(lt(hypot(X-110,Y-110),104),160-30*(hypot(X-110,Y-110)/104),0)':b='if(lt(hypot(X-110,Y-110),104),64,0)':a='if(lt(hypot(X-110,Y-110),104),255,0)',drawtext=fontfile=$font:text='v2':fontsize=96:fontcolor=white:x=(w-tw)/2:y=(h-th)/2" \
  -pix_fmt rgba "$v2/UI/Home/home_badge_picture.png"

# Version 2 lists the sample stories of game/stories as story bundles: the update skips them and the scripts fetch
# them on demand (their media are made by tools/media/make-story-media.sh, which keeps what is already there).
"$root/tools/media/make-story-media.sh"
mkdir -p "$v2/Stories"
for story in "$root"/game/stories/*/; do cp -r "$story" "$v2/Stories/"; done

# The story panel's template and pictures (game/ui) travel in both versions.
for v in "$v1" "$v2"; do cp -r "$root/game/ui/VideoPanel" "$v/UI/VideoPanel"; done

# The packaged stories: each game/packaged-stories/<tag>/story.json with its clips drawn here and the voices it names.
source "$root/tools/media/scene.sh"
clip() { scene "$1" 540x828 2 "$3" 0x0a1030 "$2" 0x16141c 0xffb347 0; } # file sky-colour title
stories="$stage/stories"
mkdir -p "$stories"
cp -r "$root/game/packaged-stories/." "$stories/"
mkdir -p "$stories/story_lantern/clips" "$stories/story_lantern/voice"
clip "$stories/story_lantern/clips/hill.mp4" 0x283C78 "hill"
clip "$stories/story_lantern/clips/wind.mp4" 0x5A3C82 "wind"
clip "$stories/story_lantern/clips/home.mp4" 0x9A5A28 "home"
cp "$root/game/content/media/voice/line01.ogg" "$stories/story_lantern/voice/"

rm -rf "$out/packaged" "$out/server"
mkdir -p "$out/packaged" "$out/server/1.0"
cp -r "$root/game/packaged/Resources" "$out/packaged/Resources"
cp -r "$stories" "$out/packaged/Resources/StoryConfig"
bundle "$v1" "$out/packaged/Android"
# The home screen's looping recommended video (drawn once, kept beside the packaged sources).
recommended="$root/game/packaged/Android/Resources/recommandVideo.mp4"
[ -e "$recommended" ] || "$root/tools/media/make-recommended-video.sh" "$recommended"
mkdir -p "$out/packaged/Android/Resources"
cp "$recommended" "$out/packaged/Android/Resources/"
# The server's version file goes in first, so the build signs it beside the list ("version.txt.sig").
mkdir -p "$out/server/1.0/Android"
printf '{"version":"1.1.0","packageVersion":"1.0","sdkLodingUrl":""}' > "$out/server/1.0/Android/version.txt"
bundle "$v2" "$out/server/1.0/Android"
echo "sample content: $out/packaged (version 1.0.0) and $out/server (version 1.1.0)"
