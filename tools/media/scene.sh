# Sourced by the media scripts: scene draws a small story scene with FFmpeg's filters, the same bytes every time.
# scene OUT WIDTHxHEIGHT SECONDS TITLE SKY_TOP SKY_BOTTOM STREET GLOW RAIN(0|1)   (TITLE "": a seamless loop)
#   a sky gradient over a street with lamp posts, a lantern's light drifting on a slow loop, a figure walking along
#   the street, rain when asked, and a title card that fades out after the first second. It is drawn at a quarter
#   (a half below 540 pixels wide) of the size and scaled up (the scene is soft by nature), so a three-second clip takes about a second to make.
scene() {
  local out="$1" size="$2" seconds="$3" title="$4" top="$5" bottom="$6" street="$7" glow="$8" rain="$9"
  local width="${size%x*}" height="${size#*x}"
  local part=4
  [ "$width" -lt 540 ] && part=2
  local w=$((width / part / 2 * 2)) h=$((height / part / 2 * 2))
  local font=/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf
  local g=$((w / 3 / 2 * 2))
  local sky="gradients=s=${w}x${h}:r=30:d=$seconds:c0=$top:c1=$bottom:x0=0:y0=0:x1=0:y1=$h:nb_colors=2:speed=0.00001:type=linear:seed=1"
  local scene="[0]format=rgba,drawbox=x=0:y=ih*0.74:w=iw:h=ih*0.26:color=$street:t=fill"
  scene+=",drawbox=x=iw*0.18:y=ih*0.46:w=2:h=ih*0.28:color=black@0.8:t=fill,drawbox=x=iw*0.78:y=ih*0.5:w=2:h=ih*0.24:color=black@0.8:t=fill[base]"
  # The lantern: a soft disc of light with a bright core, on a loop of the clip's length.
  local light="color=c=$glow:s=${g}x${g}:r=30:d=$seconds,format=rgba,geq=r='r(X,Y)':g='g(X,Y)':b='b(X,Y)':a='255*min(1,1.6*exp(-(pow(X-$g/2,2)+pow(Y-$g/2,2))/(${g}*${g}/14)))'[light]"
  local figure="color=c=0x101018:s=$((w / 40 + 2))x$((h / 12)):r=30:d=$seconds,format=rgba[figure]"
  local graph="$scene;$light;$figure;[base][light]overlay=x='W*0.5-w/2+W*0.22*sin(2*PI*t/$seconds)':y='H*0.42-h/2+H*0.02*sin(4*PI*t/$seconds)'[lit]"
  # The figure crosses once per clip, so a looping clip does not jump.
  graph+=";[lit][figure]overlay=x='-w+mod(t*(W+w)/$seconds+W*0.1,W+w)':y='H*0.74-h'"
  if [ "$rain" = 1 ]; then
    # Rain: sparse bright noise points, seeded, stretched into streaks and laid over the scene as light.
    graph+="[dry];color=c=black:s=${w}x$((h / 6)):r=30:d=$seconds,noise=c0s=100:all_seed=7:allf=t,lutyuv=y='if(gt(val,134),230,0)':u=128:v=128,scale=${w}:${h}:flags=neighbor,format=rgba,colorchannelmixer=aa=0.35[rain];[dry][rain]overlay"
  fi
  local card="drawtext=fontfile=$font:text='$title':fontsize=$((height / 22)):fontcolor=white:box=1:boxcolor=black@0.6:boxborderw=$((height / 60))"
  card+=":x=(w-text_w)/2:y=(h-text_h)/2:alpha='if(lt(t,1),1,max(0,1-(t-1)/0.6))'"
  graph+=",scale=${width}:${height}:flags=bicubic"
  # Without a title the clip is a loop: no card and no fade-in.
  [ -n "$title" ] && graph+=",$card,fade=t=in:st=0:d=0.3"
  graph+=",format=yuv420p"
  mkdir -p "$(dirname "$out")"
  ffmpeg -nostdin -hide_banner -loglevel error -y -f lavfi -i "$sky" -filter_complex "$graph" -t "$seconds" \
    -c:v libx264 -preset veryfast -crf 30 -g 30 -threads 1 -x264-params threads=1 -bitexact -fflags +bitexact -map_metadata -1 \
    -movflags +faststart -an "$out"
}
