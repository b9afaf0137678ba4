#!/usr/bin/env bash
# Draws the sample game's backgrounds with FFmpeg: night-sky gradients with a warm glow where a lantern hangs.
# Writes UpdatePanel/update_bg_picture.png and Home/home_bg_picture.png below the given UI folder.
# Usage: tools/media/make-home-pictures.sh UI_FOLDER
set -euo pipefail
out="${1:?usage: make-home-pictures.sh UI_FOLDER}"
mkdir -p "$out/UpdatePanel" "$out/Home"

picture() { # file top bottom glow-x glow-y
  ffmpeg -nostdin -hide_banner -loglevel error -y -bitexact -f lavfi -i "color=c=black:s=540x960:d=1" -frames:v 1 -vf \
    "geq=r='lerp($2,$3,Y/H)+120*exp(-(pow(X-$4,2)+pow(Y-$5,2))/9000)':g='lerp(20,30,Y/H)+80*exp(-(pow(X-$4,2)+pow(Y-$5,2))/9000)':b='lerp(60,40,Y/H)+20*exp(-(pow(X-$4,2)+pow(Y-$5,2))/9000)'" \
    -pix_fmt rgb24 "$1"
}

picture "$out/UpdatePanel/update_bg_picture.png" 30 90 270 250
picture "$out/Home/home_bg_picture.png" 20 70 400 180
