#!/usr/bin/env bash
# Builds the sample game's two content versions with lanternkit-bundle (same input, same bytes):
#   OUT/packaged/   the app's packaged data: Resources/ (version, Language, ...) and Android/ built from version 1
#   OUT/server/     the content server's folder: 1.0/Android/ built from version 2, with its version.txt
# Version 1 is game/update/ plus the scripts of game/lua and the sounds and voices that scripts/setup generates into
# game/content/media; version 2 is version 1 with game/update-v2/ laid over it
# (its bundles.json replaces version 1's). The pictures are drawn here with FFmpeg.
# Usage: game/build-content.sh [OUT]   (default: build/sample)
set -euo pipefail
root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
out="${1:-$root/build/sample}"
font="/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf"
stage="$(mktemp -d)"
trap 'rm -rf "$stage"' EXIT

dotnet build "$root/tools/Bundler" -c Release -nologo -v quiet -clp:ErrorsOnly >/dev/null
bundle() { dotnet "$root/tools/Bundler/bin/Release/net10.0/lanternkit-bundle.dll" build "$1" "$2" >/dev/null; }
ff() { ffmpeg -nostdin -hide_banner -loglevel error -y -bitexact "$@"; }

# A night-sky gradient with a warm glow where a lantern hangs.
picture() { # file top bottom glow-x glow-y
  ff -f lavfi -i "color=c=black:s=540x960:d=1" -frames:v 1 -vf \
    "geq=r='lerp($2,$3,Y/H)+120*exp(-(pow(X-$4,2)+pow(Y-$5,2))/9000)':g='lerp(20,30,Y/H)+80*exp(-(pow(X-$4,2)+pow(Y-$5,2))/9000)':b='lerp(60,40,Y/H)+20*exp(-(pow(X-$4,2)+pow(Y-$5,2))/9000)'" \
    -pix_fmt rgb24 "$1"
}

v1="$stage/v1"
mkdir -p "$v1"
cp -r "$root/game/update/." "$v1/"
cp -r "$root/game/lua" "$v1/Lua"
[ -d "$root/game/content/media/sound" ] || { echo "build-content.sh: game/content/media is missing; run scripts/setup first" >&2; exit 2; }
mkdir -p "$v1/media"
cp -r "$root/game/content/media/sound" "$root/game/content/media/voice" "$v1/media/"
picture "$v1/UI/UpdatePanel/update_bg_picture.png" 30 90 270 250
picture "$v1/UI/Home/home_bg_picture.png" 20 70 400 180

v2="$stage/v2"
cp -r "$v1" "$v2"
rm -rf "$v2/Notice"
cp -r "$root/game/update-v2/." "$v2/"
ff -f lavfi -i "color=c=0xE8A040:s=220x220:d=1" -frames:v 1 -vf \
  "format=rgba,geq=r='if(lt(hypot(X-110,Y-110),104),232,0)':g='if(lt(hypot(X-110,Y-110),104),160-30*(hypot(X-110,Y-110)/104),0)':b='if(lt(hypot(X-110,Y-110),104),64,0)':a='if(lt(hypot(X-110,Y-110),104),255,0)',drawtext=fontfile=$font:text='v2':fontsize=96:fontcolor=white:x=(w-tw)/2:y=(h-th)/2" \
  -pix_fmt rgba "$v2/UI/Home/home_badge_picture.png"

rm -rf "$out/packaged" "$out/server"
mkdir -p "$out/packaged" "$out/server/1.0"
cp -r "$root/game/packaged/Resources" "$out/packaged/Resources"
bundle "$v1" "$out/packaged/Android"
bundle "$v2" "$out/server/1.0/Android"
printf '{"version":"1.1.0","packageVersion":"1.0","sdkLodingUrl":""}' > "$out/server/1.0/Android/version.txt"
echo "sample content: $out/packaged (version 1.0.0) and $out/server (version 1.1.0)"
