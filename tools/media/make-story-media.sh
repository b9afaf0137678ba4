#!/usr/bin/env bash
# Makes the media of the sample stories in game/stories/: clips drawn as small night scenes with FFmpeg's filters
# (tools/media/scene.sh: sky and street, lantern light, a walking figure, rain, a title card per board), voices from
# espeak-ng and ambient loops from sox, all with repeatable settings so a rebuild gives the same files.
# Existing files are kept; pass --force to make them again.
set -euo pipefail
root="$(cd "$(dirname "${BASH_SOURCE[0]}")/../.." && pwd)"
stories="$root/game/stories"
force=0
[ "${1:-}" = "--force" ] && force=1

wanted() { [ "$force" = 1 ] || [ ! -s "$1" ]; }

source "$root/tools/media/scene.sh"

# clip STORY NAME WIDTHxHEIGHT SECONDS TITLE SKY_TOP SKY_BOTTOM STREET GLOW RAIN
clip() {
  local out="$stories/$1/clips/$2.mp4"
  wanted "$out" || return 0
  scene "$out" "${@:3}"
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
clip rainy_station platform "$big" 3 "Platform 3 - 23\\:40" 0x0b1030 0x3a2a5a 0x15151c 0xffb347 1
clip rainy_station lantern "$big" 3 "The lantern" 0x101a38 0x4a3050 0x1a1620 0xffc860 1
clip rainy_station smile "$big" 2.5 "Mei" 0x1a2448 0x6a4a60 0x201a24 0xffd890 0
voice rainy_station b1 "The last train left an hour ago. Rain keeps the platform lamps company."
voice rainy_station b2 "You came back for the lantern, didn't you?"
voice rainy_station b3 "I came back for you. The lantern was only an excuse."
ambient rainy_station rain pinknoise lowpass 1800 vol 0.35

small=540x828
clip lantern_fair stalls "$small" 3 "Lantern fair" 0x1c1040 0x8a3a40 0x2a1a18 0xff9a40 0
clip lantern_fair flame "$small" 4 "Tap! Tap! Tap!" 0x200c30 0xa04030 0x2a1410 0xff7020 0
clip lantern_fair release "$small" 3 "Make a wish" 0x0c1440 0x5a4a80 0x18182a 0xffe0a0 0
voice lantern_fair b1 "The fair opens at dusk. Help me light the first lantern!"
voice lantern_fair b2 "Tap quickly to fan the flame!"
voice lantern_fair b3 "It is burning. Make a wish before it floats away."
ambient lantern_fair crowd brownnoise tremolo 3 40 vol 0.3

clip night_letter letter "$small" 3 "A letter" 0x040a20 0x18305a 0x10141c 0xc0d8ff 0
clip night_letter ink "$small" 2 "Still wet" 0x060c24 0x203a60 0x0c1018 0x90b0ff 1
voice night_letter b1 "A letter waits under the door, sealed with blue wax."
voice night_letter b2 "Meet me where the lanterns are brightest."
ambient night_letter wind brownnoise lowpass 500 tremolo 0.4 60 vol 0.5
echo "make-story-media: media of $(find "$stories" -name story.json | wc -l) stories in $stories"
