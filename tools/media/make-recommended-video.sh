#!/usr/bin/env bash
# Draws the home screen's looping recommended video with FFmpeg (tools/media/scene.sh): a lantern's light drifting
# over a rainy street at night, four seconds that loop without a jump (the light moves on one full circle and the
# walking figure crosses once).
# Usage: tools/media/make-recommended-video.sh OUT_FILE.mp4
set -euo pipefail
out="${1:?usage: make-recommended-video.sh OUT_FILE.mp4}"
source "$(cd "$(dirname "${BASH_SOURCE[0]}")" && pwd)/scene.sh"
scene "$out" 320x180 4 "" 0x0a1030 0x40305a 0x16141c 0xffb347 1
