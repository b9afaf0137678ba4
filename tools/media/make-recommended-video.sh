#!/usr/bin/env bash
# Draws the home screen's looping recommended video with FFmpeg: a lantern's glow drifting over a night sky, four
# seconds that loop without a jump (the glow moves on one full circle).
# Usage: tools/media/make-recommended-video.sh OUT_FILE.mp4
set -euo pipefail
out="${1:?usage: make-recommended-video.sh OUT_FILE.mp4}"
mkdir -p "$(dirname "$out")"
ffmpeg -nostdin -hide_banner -loglevel error -y -bitexact -f lavfi -i "color=c=black:s=320x180:d=4:r=30" -vf \
  "geq=r='30+200*exp(-(pow(X-160-70*cos(2*PI*T/4),2)+pow(Y-90-30*sin(2*PI*T/4),2))/1800)':g='24+140*exp(-(pow(X-160-70*cos(2*PI*T/4),2)+pow(Y-90-30*sin(2*PI*T/4),2))/1800)':b='60+30*exp(-(pow(X-160-70*cos(2*PI*T/4),2)+pow(Y-90-30*sin(2*PI*T/4),2))/1800)'" \
  -c:v libx264 -preset veryfast -threads 1 -pix_fmt yuv420p "$out"
