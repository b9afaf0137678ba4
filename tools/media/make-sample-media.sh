#!/usr/bin/env bash
# Makes the sample game's generated media: short video clips with a visible frame counter,
# spoken voice lines, ambient loops and effects. Everything is synthesised here; nothing is downloaded.
# Usage: tools/media/make-sample-media.sh [output folder]   (default: game/media)
set -euo pipefail
root="$(cd "$(dirname "${BASH_SOURCE[0]}")/../.." && pwd)"
out="${1:-$root/game/media}"
font="/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf"
mkdir -p "$out/video" "$out/voice" "$out/sound"
tmp="$(mktemp -d)"
trap 'rm -rf "$tmp"' EXIT

ff() { ffmpeg -nostdin -hide_banner -loglevel error -y "$@"; }

# A test pattern with the clip's name and its frame number drawn large, so screenshots show which frame is up.
video() { # name size seconds codec-args...
  local name="$1" size="$2" seconds="$3"; shift 3
  local label="${name%.*}"
  ff -f lavfi -i "testsrc2=size=$size:rate=30:duration=$seconds" \
     -vf "drawtext=fontfile=$font:text='$label':x=(w-tw)/2:y=h*0.1:fontsize=h/14:fontcolor=white:box=1:boxcolor=black@0.6,drawtext=fontfile=$font:text='%{frame_num}':start_number=0:x=(w-tw)/2:y=(h-th)/2:fontsize=h/5:fontcolor=white:box=1:boxcolor=black@0.6" \
     "$@" "$out/video/$name"
}
h264=(-c:v libx264 -preset veryfast -crf 30 -pix_fmt yuv420p -movflags +faststart)
vp9=(-c:v libvpx-vp9 -b:v 0 -crf 45 -deadline realtime -cpu-used 8 -pix_fmt yuv420p)
video "board01.mp4" 360x552 3 "${h264[@]}"
video "board02.mp4" 360x552 2 "${h264[@]}"
video "board03.webm" 360x552 2 "${vp9[@]}"
video "RecommandVideo 1.mp4" 360x552 4 "${h264[@]}"

# Voice lines: espeak-ng speaks to WAV, FFmpeg packs Ogg Vorbis.
voice() { # name text
  espeak-ng -v en-us -s 150 -w "$tmp/$1.wav" "$2"
  ff -i "$tmp/$1.wav" -c:a libvorbis -q:a 2 "$out/voice/$1.ogg"
}
voice "line01" "The lantern flickers. Someone is waiting by the gate."
voice "line02" "Do you hear that? The river is rising."
voice "line03" "Choose quickly. The night will not wait for us."

# Ambient loops: filtered noise that fades in and out at the ends, so a loop seam is quiet.
sox -n -r 44100 -c 2 "$tmp/wind.wav" synth 8 brownnoise band -n 400 300 fade q 0.5 8 0.5 gain -6
ff -i "$tmp/wind.wav" -c:a libvorbis -q:a 1 "$out/sound/ambient_wind.ogg"
sox -n -r 44100 -c 2 "$tmp/rain.wav" synth 8 pinknoise highpass 800 fade q 0.5 8 0.5 gain -12
ff -i "$tmp/rain.wav" -c:a libvorbis -q:a 1 "$out/sound/ambient_rain.ogg"
ff -f lavfi -i "sine=frequency=110:duration=16,volume=0.3" -f lavfi -i "sine=frequency=165:duration=16,volume=0.2" \
   -filter_complex "amix=inputs=2,afade=t=in:d=1,afade=t=out:st=15:d=1" -c:a libmp3lame -q:a 7 "$out/sound/music_home.mp3"

# Effects: short WAVs and one MP3.
sox -n -r 44100 -c 1 "$out/sound/click.wav" synth 0.05 sine 1200 fade q 0 0.05 0.04
sox -n -r 44100 -c 1 "$out/sound/confirm.wav" synth 0.12 sine 660 : synth 0.18 sine 990 fade q 0 0.18 0.1
sox -n -r 44100 -c 1 "$tmp/chime.wav" synth 1.2 pluck 880 fade q 0 1.2 1.0
ff -i "$tmp/chime.wav" -c:a libmp3lame -q:a 6 "$out/sound/chime.mp3"

echo "make-sample-media: wrote $(find "$out" -type f | wc -l) files to $out ($(du -sh "$out" | cut -f1))"
