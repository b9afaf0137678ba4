#!/usr/bin/env bash
# Draws the story panel's pictures (dialogue boxes, name plate, buttons, sound icons, meter, lantern frames) with
# FFmpeg's pixel expressions. Everything is synthesised here; nothing is downloaded.
# Usage: tools/media/make-panel-pictures.sh [output folder]   (default: game/ui/VideoPanel)
set -euo pipefail
root="$(cd "$(dirname "${BASH_SOURCE[0]}")/../.." && pwd)"
out="${1:-$root/game/ui/VideoPanel}"
mkdir -p "$out"

# picture name WxH r g b a: each channel is a geq expression of X, Y, W, H.
picture() {
  ffmpeg -nostdin -hide_banner -loglevel error -y -f lavfi -i "color=c=black@0:s=$2,format=rgba" \
    -vf "geq=r='$3':g='$4':b='$5':a='$6'" -frames:v 1 -pix_fmt rgba "$out/img_$1.png"
}

# Alpha of a rounded rectangle of corner radius R, anti-aliased over one pixel.
rounded() { echo "255*clip($1-hypot(max(0,abs(X-W/2+0.5)-(W/2-$1)),max(0,abs(Y-H/2+0.5)-(H/2-$1)))+0.5,0,1)"; }
# 1 on a band of width B inside the rounded edge, else 0.
edge() { echo "gt(hypot(max(0,abs(X-W/2+0.5)-(W/2-$1)),max(0,abs(Y-H/2+0.5)-(H/2-$1))),$1-$2)+gt(max(abs(X-W/2+0.5)-(W/2-$2),abs(Y-H/2+0.5)-(H/2-$2)),0)"; }

# Dialogue boxes: a night-blue gradient with a thin gold rim; the no-name box is plum.
picture dialogue_named 96x96 "if($(edge 24 3),222,18+10*Y/H)" "if($(edge 24 3),184,26+16*Y/H)" "if($(edge 24 3),104,52+30*Y/H)" "0.9*$(rounded 24)"
picture dialogue_noname 96x96 "if($(edge 24 3),200,40+14*Y/H)" "if($(edge 24 3),170,22+10*Y/H)" "if($(edge 24 3),200,48+24*Y/H)" "0.88*$(rounded 24)"
# Name plate: warm gold, lighter at the top.
picture name_plate 64x64 "250-40*Y/H" "204-50*Y/H" "110-50*Y/H" "$(rounded 20)"
# Buttons: smoky glass with a pale rim.
picture button 64x64 "if($(edge 20 2),235,30)" "if($(edge 20 2),228,34)" "if($(edge 20 2),210,44)" "0.8*$(rounded 20)"
# Sound icons: a speaker body and cone, with waves (on) or a red cross (off).
speaker="lt(abs(Y-H/2),H*0.12)*between(X,W*0.18,W*0.34)+between(X,W*0.34,W*0.56)*lt(abs(Y-H/2),H*0.12+(X-W*0.34)*0.9)"
waves="between(hypot(X-W*0.5,Y-H/2),W*0.22,W*0.27)*gt(X,W*0.6)+between(hypot(X-W*0.5,Y-H/2),W*0.34,W*0.39)*gt(X,W*0.62)"
cross="lt(abs((X-W*0.78)-(Y-H/2)),W*0.05)*lt(abs(Y-H/2),H*0.16)+lt(abs((X-W*0.78)+(Y-H/2)),W*0.05)*lt(abs(Y-H/2),H*0.16)"
picture sound_on 64x64 "245" "240" "225" "255*clip($speaker+$waves,0,1)"
picture sound_off 64x64 "if(gt($cross,0),235,150)" "if(gt($cross,0),70,150)" "if(gt($cross,0),60,150)" "255*clip($speaker+$cross,0,1)"
# Meter: a dark trough and an ember-to-gold fill.
picture meter_frame 96x32 "if($(edge 14 2),240,24)" "if($(edge 14 2),210,20)" "if($(edge 14 2),150,30)" "0.85*$(rounded 14)"
picture meter_fill 96x32 "235+20*X/W" "90+140*X/W" "40+30*X/W" "$(rounded 14)"
# Lantern frames of the interactive figure: a glowing paper lantern swinging, its flame brighter each frame.
for i in 0 1 2 3; do
  tilt=$(echo "($i-1.5)*0.12" | bc -l)
  body="lt(hypot((X-W/2-(Y-H*0.2)*$tilt)/(W*0.36),(Y-H*0.58)/(H*0.32)),1)"
  glow="clip(1-hypot((X-W/2-(Y-H*0.2)*$tilt)/(W*0.22),(Y-H*0.6)/(H*0.2)),0,1)"
  cap="lt(abs(X-W/2-(Y-H*0.2)*$tilt),W*0.2)*between(Y,H*0.22,H*0.28)+lt(abs(X-W/2-(Y-H*0.2)*$tilt),W*0.2)*between(Y,H*0.88,H*0.94)"
  string="lt(abs(X-W/2-(Y-H*0.2)*$tilt),2)*lt(Y,H*0.22)"
  picture "lantern_$i" 128x160 \
    "if(gt($cap+$string,0),60,200+55*$glow)" "if(gt($cap+$string,0),40,40+(150+20*$i)*$glow)" "if(gt($cap+$string,0),30,30+60*$glow)" \
    "255*clip($body+$cap+$string,0,1)"
done
