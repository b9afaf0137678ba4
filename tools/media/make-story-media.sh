#!/usr/bin/env bash
# Makes the media of the sample stories in game/stories/: clips from FFmpeg's test sources with drawn text, voices
# from espeak-ng and ambient loops from sox, all with repeatable settings so a rebuild gives the same files.
# Existing files are kept; pass --force to make them again.
set -euo pipefail
root="$(cd "$(dirname "${BASH_SOURCE[0]}")/../.." && pwd)"
stories="$root/game/stories"
force=0
[ "${1:-}" = "--force" ] && force=1
font=/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf

wanted() { [ "$force" = 1 ] || [ ! -s "$1" ]; }

# clip STORY NAME WIDTHxHEIGHT SECONDS SOURCE CAPTION
clip() {
  local out="$stories/$1/clips/$2.mp4" size="$3" seconds="$4" source="$5" caption="$6"
  wanted "$out" || return 0
  mkdir -p "$(dirname "$out")"
  local height="${size#*x}"
  ffmpeg -nostdin -hide_banner -loglevel error -y -f lavfi -i "$source" -t "$seconds" \
    -vf "drawtext=fontfile=$font:text='$caption':fontsize=$((height / 18)):fontcolor=white:box=1:boxcolor=black@0.55:boxborderw=12:x=(w-text_w)/2:y=h*0.12,format=yuv420p" \
    -c:v libx264 -preset veryfast -crf 30 -g 30 -threads 1 -x264-params threads=1 -bitexact -fflags +bitexact -map_metadata -1 \
    -movflags +faststart -an "$out"
}

# voice STORY NAME TEXT
voice() {
  local out="$stories/$1/voice/$2.wav"
  wanted "$out" || return 0
  mkdir -p "$(dirname "$out")"
  espeak-ng -v en-us -s 155 -w "$out" "$3"
}

# ambient STORY NAME SOX-EFFECTS... (4 s mono loops at 22,050 Hz)
ambient() {
  local out="$stories/$1/ambient/$2.wav"; shift 2
  wanted "$out" || return 0
  mkdir -p "$(dirname "$out")"
  sox -R -n -r 22050 -c 1 -b 16 "$out" synth 4 "$@"
}

big=1080x1656
clip rainy_station platform "$big" 3 "testsrc2=size=$big:rate=30" "Platform 3 - 23\\:40"
clip rainy_station lantern "$big" 3 "mandelbrot=size=$big:rate=30:maxiter=120" "The lantern"
clip rainy_station smile "$big" 2.5 "smptehdbars=size=$big:rate=30" "Mei"
voice rainy_station b1 "The last train left an hour ago. Rain keeps the platform lamps company."
voice rainy_station b2 "You came back for the lantern, didn't you?"
voice rainy_station b3 "I came back for you. The lantern was only an excuse."
ambient rainy_station rain pinknoise lowpass 1800 vol 0.35

small=540x828
clip lantern_fair stalls "$small" 3 "rgbtestsrc=size=$small:rate=30" "Lantern fair"
clip lantern_fair flame "$small" 4 "life=size=$small:rate=30:seed=7:ratio=0.12:mold=8:life_color=#FFB040:death_color=#401008:mold_color=#C83232" "Tap! Tap! Tap!"
clip lantern_fair release "$small" 3 "mandelbrot=size=$small:rate=30:start_scale=1.5:end_scale=0.2" "Make a wish"
voice lantern_fair b1 "The fair opens at dusk. Help me light the first lantern!"
voice lantern_fair b2 "Tap quickly to fan the flame!"
voice lantern_fair b3 "It is burning. Make a wish before it floats away."
ambient lantern_fair crowd brownnoise tremolo 3 40 vol 0.3

clip night_letter letter "$small" 3 "testsrc=size=$small:rate=30" "A letter"
clip night_letter ink "$small" 2 "smptebars=size=$small:rate=30" "Still wet"
voice night_letter b1 "A letter waits under the door, sealed with blue wax."
voice night_letter b2 "Meet me where the lanterns are brightest."
ambient night_letter wind brownnoise lowpass 500 tremolo 0.4 60 vol 0.5
echo "make-story-media: media of $(find "$stories" -name story.json | wc -l) stories in $stories"
