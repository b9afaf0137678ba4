#!/usr/bin/env bash
# Checks the built program and the bundle tool from the outside, as a new user meets them: every mistake is one
# line and exit code 2; the log holds every line up to a SIGKILL; SIGTERM quits normally; runaway scripts are
# stopped and the frame loop goes on. Run by ./test after the build; on its own: tests/outside-in-checks.sh
set -uo pipefail
root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
app_dir="$root/src/App/bin/Release/net10.0"
app="$app_dir/lanternkit.dll"
bundler="$root/tools/Bundler/bin/Release/net10.0/lanternkit-bundle.dll"
work="$(mktemp -d "${TMPDIR:-/tmp}/lanternkit-outside-XXXXXX")"
trap 'rm -rf "$work"' EXIT
unset DISPLAY # every host run here is headless
failures=0
checks=0

pass() { checks=$((checks + 1)); }
fail() { checks=$((checks + 1)); failures=$((failures + 1)); echo "FAIL: $*"; }

# expect_refusal NAME CODE FRAGMENT -- COMMAND...: the command exits CODE with exactly one line on stderr holding FRAGMENT.
expect_refusal() {
  local name="$1" code="$2" fragment="$3"
  shift 4
  local out="$work/out" err="$work/err" status
  "$@" >"$out" 2>"$err" </dev/null
  status=$?
  local lines
  lines=$(grep -c '' "$err")
  if [ "$status" -ne "$code" ]; then
    fail "$name: exit $status, not $code; stderr: $(head -c 400 "$err")"
  elif [ "$lines" -ne 1 ]; then
    fail "$name: $lines lines on stderr, not 1: $(head -c 400 "$err")"
  elif ! grep -qF -- "$fragment" "$err"; then
    fail "$name: stderr lacks \"$fragment\": $(cat "$err")"
  elif grep -q '   at ' "$out" "$err"; then
    fail "$name: a stack trace was printed"
  else
    pass
  fi
}

host() { dotnet "$app" "$@"; }
bundle() { dotnet "$bundler" "$@"; }

# --- Mistakes in options, variables and files: one line, exit 2 --------------------------------------------------
data="$work/data"
mkdir -p "$work/settings-folder" "$work/readonly"
head -c $((2 * 1024 * 1024)) /dev/zero | tr '\0' ' ' >"$work/huge.json"
echo "not a folder" >"$work/data-file"
chmod a-w "$work/readonly"

expect_refusal "empty --data-dir" 2 '--data-dir needs a path' -- host --headless --data-dir ""
expect_refusal "value missing before an option" 2 '--screenshot needs a value before the next option --headless' -- host --screenshot --headless
expect_refusal "value missing at the end" 2 '--frames needs a value' -- host --frames
expect_refusal "unknown option" 2 'unknown option --frobnicate' -- host --frobnicate
expect_refusal "empty LANTERNKIT_DATA_DIR" 2 'LANTERNKIT_DATA_DIR is set but empty' -- env LANTERNKIT_DATA_DIR= dotnet "$app" --headless
expect_refusal "data directory is a file" 2 "the data directory $work/data-file is a file" -- host --headless --data-dir "$work/data-file"
expect_refusal "missing --lua-dir" 2 "--lua-dir $work/nowhere does not exist" -- host --headless --data-dir "$data" --lua-dir "$work/nowhere"
expect_refusal "settings file is a folder" 2 'is a folder; give --settings a JSON file' -- host --headless --data-dir "$data" --settings "$work/settings-folder"
expect_refusal "huge settings file" 2 'more than a settings file may hold' -- host --headless --data-dir "$data" --settings "$work/huge.json"
expect_refusal "screenshot without a window" 2 '--screenshot needs a window' -- host --headless --data-dir "$data" --screenshot "$work/shot.png"
expect_refusal "screenshot below a file" 2 "$work/data-file is a file, not a folder" -- host --data-dir "$data" --screenshot "$work/data-file/shots/shot.png"
if [ "$(id -u)" -ne 0 ]; then # root writes anywhere
  expect_refusal "screenshot into a read-only folder" 2 'is not writable' -- host --data-dir "$data" --screenshot "$work/readonly/shot.png"
fi

# A program folder without the Lua trampoline: one line that says what to run.
mkdir -p "$work/app-without-shim"
cp -r "$app_dir/." "$work/app-without-shim/"
rm -f "$work/app-without-shim/libluatramp.so"
expect_refusal "missing native shim" 2 'run scripts/setup' -- dotnet "$work/app-without-shim/lanternkit.dll" --headless --data-dir "$data"

# --- The bundle tool never destroys a file it did not make --------------------------------------------------------
content="$work/content"
mkdir -p "$content/Pictures"
printf '{ "version": "1.0.0", "bundles": [ { "name": "lz4/pictures.unity3d", "files": ["Pictures/*"] } ] }\n' >"$content/bundles.json"
echo "not a picture" >"$content/Pictures/Broken.png"
echo "mine" >"$work/out-file"
expect_refusal "bundler: OUT_DIR is a file" 2 'is a file; give a folder' -- bundle build "$content" "$work/out-file"
[ "$(cat "$work/out-file")" = "mine" ] && pass || fail "bundler: OUT_DIR file was changed"
expect_refusal "bundler: a garbage PNG" 2 'Pictures/Broken.png: ' -- bundle build "$content" "$work/built"

printf 'Hello' >"$content/Pictures/Note.txt"
rm "$content/Pictures/Broken.png"
if bundle build "$content" "$work/built" >/dev/null 2>&1; then
  pass
  source_bundle="$work/built/lz4/pictures.unity3d"
  cp "$source_bundle" "$work/source-copy"
  expect_refusal "bundler: uncompress DEST is SOURCE" 2 'DEST is SOURCE' -- bundle uncompress "$source_bundle" "$source_bundle"
  cmp -s "$source_bundle" "$work/source-copy" && pass || fail "bundler: uncompress changed its own source"
  head -c 300 /dev/zero >"$work/damaged.unity3d"
  echo "precious" >"$work/dest-existing"
  bundle uncompress "$work/damaged.unity3d" "$work/dest-existing" >/dev/null 2>&1
  status=$?
  [ "$status" -eq 1 ] && [ "$(cat "$work/dest-existing")" = "precious" ] && pass || fail "bundler: failed uncompress (exit $status) changed an existing DEST"
else
  fail "bundler: the good content did not build"
fi

# --- Killed at any moment, the log holds every line written before the kill ----------------------------------------
# A line on standard output is written after the same line reached the file, so each must be in the file.
log_messages() { # the message text of each file line, stack trace lines as they are
  sed -E 's/^[0-9]{2}:[0-9]{2}:[0-9]{2}\.[0-9]{3} [IWEX] //' "$1"
}
console_messages() { # complete lines only (the last one may have been cut by the kill), log prefixes removed
  local file="$1"
  if [ -s "$file" ] && [ "$(tail -c 1 "$file" | od -An -c | tr -d ' ')" != '\n' ]; then
    sed '$d' "$file"
  else
    cat "$file"
  fi | sed -E 's/^(Warning|Error): //' | grep -v -E '^(INFO|WARNING|ERROR|DEBUG): ' # raylib's own stdio lines are not log lines
}
wait_for_line() { # wait_for_line TEXT FILE: up to 30 s for TEXT to appear in FILE (which may not exist yet)
  for _ in $(seq 1 300); do
    grep -q "$1" "$2" 2>/dev/null && return
    sleep 0.1
  done
}

kill_once() {
  local n="$1" delay="$2" dir="$work/kill-$1"
  mkdir -p "$dir"
  dotnet "$app" --headless --data-dir "$dir/data" >"$dir/stdout" 2>&1 &
  local pid=$!
  sleep "$delay"
  kill -KILL "$pid" 2>/dev/null
  wait "$pid" 2>/dev/null
  local log="$dir/data/lanternkit.log"
  if [ ! -s "$dir/stdout" ]; then
    echo "ok" >"$dir/result" # killed before the first line
    return
  fi
  log_messages "$log" 2>/dev/null | sort -u >"$dir/in-log"
  console_messages "$dir/stdout" | grep -v '^$' | sort -u >"$dir/on-console"
  if comm -23 "$dir/on-console" "$dir/in-log" | grep -q .; then
    { echo "kill $n after ${delay}s: lines missing from the log:"; comm -23 "$dir/on-console" "$dir/in-log" | head -5; } >"$dir/result"
  else
    echo "ok" >"$dir/result"
  fi
}
for batch in 0 1 2 3 4; do
  for i in 0 1 2 3; do
    n=$((batch * 4 + i))
    delay=$(awk -v seed="$RANDOM" 'BEGIN { srand(seed); printf "%.2f", 0.2 + rand() * 4.5 }')
    kill_once "$n" "$delay" &
  done
  wait
done
for n in $(seq 0 19); do
  if [ "$(cat "$work/kill-$n/result" 2>/dev/null)" = "ok" ]; then pass; else fail "$(cat "$work/kill-$n/result" 2>/dev/null || echo "kill $n: no result")"; fi
done
# A start after a run that logged nothing keeps the last real log as the previous one.
prev_check="$work/prev/data"
mkdir -p "$prev_check"
echo "the run that crashed" >"$prev_check/lanternkit-prev.log"
: >"$prev_check/lanternkit.log"
host --headless --frames 1 --data-dir "$prev_check" >/dev/null 2>&1
[ "$(cat "$prev_check/lanternkit-prev.log")" = "the run that crashed" ] && pass || fail "an empty log replaced the previous one"

# --- SIGTERM takes the normal quit path -----------------------------------------------------------------------------
term="$work/term"
dotnet "$app" --headless --data-dir "$term" >"$work/term.out" 2>&1 &
pid=$!
wait_for_line '### GameStart finished' "$term/lanternkit.log"
kill -TERM "$pid"
wait "$pid"
status=$?
if [ "$status" -ne 0 ]; then
  fail "SIGTERM: exit status $status, not 0"
elif ! grep -q 'Game.OnApplicationQuit after' "$term/lanternkit.log"; then
  fail "SIGTERM: the scripts' quit call is not in the log"
else
  pass
fi

# A second signal ends the process at once, even while a script holds the frame (no time limit here).
stuck="$work/stuck"
mkdir -p "$stuck/lua"
printf 'function Main()\n  print("stuck now")\n  while true do end\nend\n' >"$stuck/lua/Main.lua"
printf '{ "host": { "LuaCallLimitSeconds": 0 } }\n' >"$stuck/settings.json"
dotnet "$app" --headless --data-dir "$stuck/data" --lua-dir "$stuck/lua" --settings "$stuck/settings.json" >"$stuck/out" 2>&1 &
pid=$!
wait_for_line 'stuck now' "$stuck/data/lanternkit.log"
kill -TERM "$pid"
sleep 1
kill -0 "$pid" 2>/dev/null && kill -TERM "$pid"
for _ in $(seq 1 50); do kill -0 "$pid" 2>/dev/null || break; sleep 0.1; done
if kill -0 "$pid" 2>/dev/null; then
  kill -KILL "$pid"
  fail "a second SIGTERM did not end a stuck host"
else
  wait "$pid"
  status=$?
  [ "$status" -eq 143 ] && pass || fail "a second SIGTERM: exit status $status, not 143 (killed by the signal)"
fi

# --- Runaway scripts: the watchdog and the memory limit stop them; the frames run to their end ---------------------
runaway() { # runaway NAME MAIN_BODY EXPECTED_LOG_FRAGMENT
  local name="$1" body="$2" expected="$3" dir="$work/runaway-$1"
  mkdir -p "$dir/lua"
  printf 'function Main()\n  %s\nend\n' "$body" >"$dir/lua/Main.lua"
  printf '{ "host": { "LuaCallLimitSeconds": 2, "LuaMemoryLimitMegabytes": 64 } }\n' >"$dir/settings.json"
  timeout 120 dotnet "$app" --headless --frames 30 --data-dir "$dir/data" --lua-dir "$dir/lua" --settings "$dir/settings.json" >"$dir/out" 2>&1
  local status=$?
  if [ "$status" -ne 0 ]; then
    fail "runaway $name: exit status $status, not 0"
  elif ! grep -qF -- "$expected" "$dir/data/lanternkit.log"; then
    fail "runaway $name: \"$expected\" is not in the log"
  elif ! grep -q 'Game.OnApplicationQuit after 30 frames' "$dir/data/lanternkit.log"; then
    fail "runaway $name: the 30 frames did not run to their end"
  else
    pass
  fi
}
runaway loop 'while true do end' 'Main.lua:2: the Lua call ran longer than 2 s'
runaway memory 'local t = {} while true do t[#t + 1] = {} end' 'not enough memory'

# --- Script errors: a syntax error in Main.lua once; the same error every frame once, with its count ----------------
syntax="$work/syntax"
mkdir -p "$syntax/lua"
printf 'function Main()\n  local x = = 1\nend\n' >"$syntax/lua/Main.lua"
host --headless --frames 3 --data-dir "$syntax/data" --lua-dir "$syntax/lua" >/dev/null 2>&1
if [ "$(grep -c 'Main.lua:2:' "$syntax/data/lanternkit.log")" -ne 1 ]; then
  fail "syntax error in Main.lua: not reported exactly once"
elif grep -q 'defines no global function Main' "$syntax/data/lanternkit.log"; then
  fail "syntax error in Main.lua: followed by the missing-Main line"
else
  pass
fi
# The host's reports go to a collector of the check's own that answers "ok": a collector on the default port (another
# run's dev servers on a shared machine) answered every report, and each answer's lines came between the repeats.
start_collector() { # start_collector DIR: sets collector_pid and collector_url
  dotnet "$root/tools/DevServer/bin/Release/net10.0/lanternkit-devserver.dll" collector --port 0 --data "$1/collector" >"$1/collector.out" 2>&1 &
  collector_pid=$!
  wait_for_line '^collector: listening on' "$1/collector.out"
  collector_url="$(sed -nE 's|^collector: listening on (http://127.0.0.1:[0-9]+)/.*|\1|p' "$1/collector.out")"
}
with_log_url() { # with_log_url DATA_DIR URL: the persistent version file, read first, points the host at URL
  mkdir -p "$1/Android"
  python3 -c 'import json, sys; v = json.load(open(sys.argv[1])); v["logUrl"] = sys.argv[2]; json.dump(v, open(sys.argv[3], "w"))' \
    "$root/game/packaged/Resources/version.txt" "$2/err" "$1/Android/version.txt"
}
repeat="$work/repeat"
mkdir -p "$repeat/lua"
printf 'function Main()\n  FrameEvents.Update:Add(function() error("fails every frame") end)\nend\n' >"$repeat/lua/Main.lua"
start_collector "$repeat"
with_log_url "$repeat/data" "$collector_url"
host --headless --frames 60 --data-dir "$repeat/data" --lua-dir "$repeat/lua" >"$repeat/out" 2>&1
once=$(grep -c 'fails every frame' "$repeat/data/lanternkit.log")
reports=$(curl -s "$collector_url/reports" | grep -o 'fails every frame' | wc -l)
kill "$collector_pid"; wait "$collector_pid" 2>/dev/null
# Once, then once more after each count (written at least once a second, and whenever another line comes between,
# such as the socket module's retries): far below the 60 lines of an unfolded log even on a slow machine.
if [ "$once" -lt 1 ] || [ "$once" -gt 12 ]; then
  fail "an error every frame: $once lines in the log"
elif ! grep -qE '… repeated [0-9]+ times' "$repeat/data/lanternkit.log" || ! grep -qE '… repeated [0-9]+ times' "$repeat/out"; then
  fail "an error every frame: no count in the log and on the console"
elif [ "$reports" -ne 1 ]; then
  fail "an error every frame: $reports reports of it reached the collector, not 1"
else
  pass
fi

# --- A data folder that fills up during play: the game runs on, the console keeps the log, the file resumes -------
# A small tmpfs in a private mount namespace (root only), mostly taken by a filler that the script removes later.
if [ "$(id -u)" -eq 0 ] && command -v unshare >/dev/null; then
  full="$work/full"
  mkdir -p "$full/lua" "$full/data"
  cat >"$full/lua/Main.lua" <<'LUA'
local frames = 0
function Main()
  FrameEvents.Update:Add(function()
    frames = frames + 1
    for i = 1, 10 do print(string.rep("x", 100) .. " line " .. frames .. "/" .. i) end
    if frames == 30 then os.remove(os.getenv("FILLER")) print("filler removed") end
  end)
end
LUA
  FILLER="$full/data/filler" unshare -m sh -c 'mount -t tmpfs -o size=1m tmpfs "$1" && head -c 1000000 /dev/zero >"$1/filler" &&
    dotnet "$2" --headless --frames 240 --data-dir "$1" --lua-dir "$3"; status=$?; cp "$1/lanternkit.log" "$4/log"; exit $status' \
    sh "$full/data" "$app" "$full/lua" "$full" >"$full/out" 2>"$full/err"
  status=$?
  if [ "$status" -ne 0 ]; then
    fail "a full data folder: exit status $status, not 0: $(grep -m1 -i 'exception' "$full/out" "$full/err")"
  elif [ "$(grep -c 'cannot be written' "$full/err")" -ne 1 ]; then
    fail "a full data folder: not told once on standard error: $(head -c 300 "$full/err")"
  elif ! grep -q 'line 240/10' "$full/out"; then
    fail "a full data folder: the console lost the last frame's lines"
  elif ! grep -qE 'W … [0-9]+ lines are missing here' "$full/log" || ! grep -q 'line 240/10' "$full/log"; then
    fail "a full data folder: the log file did not resume once there was room"
  else
    pass
  fi
fi

# --- A script's screenshot (an upload) is the script's business: it never sets the program's exit status -----------
shot="$work/script-shot"
mkdir -p "$shot/lua"
printf 'function Main()\n  WWWUtils.UploadScreenShot("shot.png", "%s", "http://127.0.0.1:9/up", 10, 10, 0, 0, nil, nil,\n    function() print("script screenshot failed") end, nil, nil, 5)\nend\n' "$shot" >"$shot/lua/Main.lua"
host --headless --frames 10 --data-dir "$shot/data" --lua-dir "$shot/lua" >"$shot/out" 2>&1
status=$?
if [ "$status" -ne 0 ]; then
  fail "a script's screenshot: exit status $status, not 0: $(grep -m1 'screenshot' "$shot/out")"
elif ! grep -q 'script screenshot failed' "$shot/out"; then
  fail "a script's screenshot: its failure callback was not called (headless has no screen to read)"
else
  pass
fi

# --- An unusable content key is told in the first frame, after the line that says signatures are checked ----------
badkey="$work/badkey"
LANTERNKIT_CONTENT_PUBLIC_KEY="not a key" host --headless --frames 1 --data-dir "$badkey" >/dev/null 2>&1
if ! grep -q 'Content signatures are checked with the configured contentPublicKey.' "$badkey/lanternkit.log" \
  || [ "$(grep -c 'E contentPublicKey is unusable (' "$badkey/lanternkit.log")" -ne 1 ]; then
  fail "an unusable content key: not told once in the first frame: $(grep -i 'contentPublicKey' "$badkey/lanternkit.log" | head -3)"
else
  pass
fi

# --- Every option and variable that cannot be used: one line with the fix, exit 2, before anything starts -----------
# Each row: NAME|FRAGMENT|VARIABLE=VALUE or -|OPTIONS...
echo '{ "settingInfo": { "isDebug": true ' >"$work/damaged.json"
echo '{ "deployment": { "teaKey": [1, 2, 3] } }' >"$work/short-key.json"
refusals="$work/refusals"
cat >"$refusals" <<ROWS
--packaged-dir missing|--packaged-dir /nope does not exist; give the packaged|-|--packaged-dir /nope
--app-data-dir missing|--app-data-dir /nope does not exist|-|--app-data-dir /nope
--app-data-dir a file|--app-data-dir $work/data-file is a file|-|--app-data-dir $work/data-file
--settings missing|the settings file /nope.json does not exist|-|--settings /nope.json
--settings damaged|the settings file $work/damaged.json cannot be used (|-|--settings $work/damaged.json
--settings with a short TEA key|"teaKey" has 3 numbers|-|--settings $work/short-key.json
--set unknown name|--set foo: there is no setting of that name|-|--set foo=bar
--set wrong kind|--set bundleMode=maybe: bundleMode takes true or false|-|--set bundleMode=maybe
--set an unknown level|logLevel takes one of All, Debug|-|--set logLevel=loud
--set a deployment secret|--set appKey: there is no setting of that name|-|--set appKey=x
--data-dir not writable|the data directory /proc/lanternkit cannot be written|-|--data-dir /proc/lanternkit
--network unknown|--network needs none, carrier or lan, not "5g"|-|--network 5g
--size too small|--size needs WIDTHxHEIGHT|-|--size 10x10
--frames zero|--frames needs a whole number above 0|-|--frames 0
LANTERNKIT_NETWORK unknown|LANTERNKIT_NETWORK="5g" is not none, carrier or lan|LANTERNKIT_NETWORK=5g|
LANTERNKIT_TEA_KEY not a key|LANTERNKIT_TEA_KEY is not a TEA key ("x" is not a signed 32-bit integer)|LANTERNKIT_TEA_KEY=1,2,3,x|
LANTERNKIT_TEA_KEY three words|LANTERNKIT_TEA_KEY is not a TEA key (it has 3 numbers|LANTERNKIT_TEA_KEY=1,2,x|
LANTERNKIT_PACKAGED_DIR missing|LANTERNKIT_PACKAGED_DIR /nope does not exist|LANTERNKIT_PACKAGED_DIR=/nope|
LANTERNKIT_APP_DATA_DIR missing|LANTERNKIT_APP_DATA_DIR /nope does not exist|LANTERNKIT_APP_DATA_DIR=/nope|
LANTERNKIT_DATA_DIR a file|the data directory $work/data-file is a file|LANTERNKIT_DATA_DIR=$work/data-file|
LANTERNKIT_LOG_HOST not a host|LANTERNKIT_LOG_HOST="a b" is not a host name or address|LANTERNKIT_LOG_HOST=a b|
ROWS
while IFS='|' read -r name fragment variable options; do
  read -r -a option_words <<<"$options"
  data_option=(--data-dir "$data")
  [[ "$options" == *--data-dir* || "$variable" == LANTERNKIT_DATA_DIR=* ]] && data_option=()
  if [ "$variable" = "-" ]; then
    expect_refusal "$name" 2 "$fragment" -- host --headless "${data_option[@]}" "${option_words[@]}"
  else
    expect_refusal "$name" 2 "$fragment" -- env "$variable" dotnet "$app" --headless "${data_option[@]}" "${option_words[@]}"
  fi
done <"$refusals"

# A damaged settings.json beside the program stops it too; with none there, the defaults are used.
mkdir -p "$work/app-bad-settings"
cp -r "$app_dir/." "$work/app-bad-settings/"
echo '{ "deployment": ' >"$work/app-bad-settings/settings.json"
expect_refusal "damaged settings.json beside the program" 2 "$work/app-bad-settings/settings.json cannot be used (" \
  -- dotnet "$work/app-bad-settings/lanternkit.dll" --headless --data-dir "$data"
rm "$work/app-bad-settings/settings.json"
dotnet "$work/app-bad-settings/lanternkit.dll" --headless --frames 1 --data-dir "$work/no-settings" >"$work/out" 2>&1
status=$?
[ "$status" -eq 0 ] && pass || fail "no settings file anywhere: exit $status, not 0: $(tail -3 "$work/out")"

# Host settings are set like the record's fields: accepted, and the run goes on.
host --headless --frames 1 --data-dir "$work/console-set" --set ConsoleShownAtStart=false --set LuaCallLimitSeconds=5 >"$work/out" 2>&1
status=$?
[ "$status" -eq 0 ] && pass || fail "--set ConsoleShownAtStart=false: exit $status: $(tail -3 "$work/out")"

# --- The story previewer: a built bundle as SOURCE, --board, and the quit path on SIGINT and SIGTERM ---------------
stories="$work/stories"
if bundle build "$root/game/stories" "$stories" >/dev/null 2>&1; then
  story_bundle="$stories/lz4/favourvideos/rainy_station.unity3d"
  out=$(host story "$story_bundle" rainy_station --headless --auto-tap 0.3 --frames 2000 --data-dir "$work/preview" 2>&1)
  status=$?
  [ "$status" -eq 0 ] && [ "$out" = "story rainy_station finished after 3 boards" ] && pass \
    || fail "previewer: a built story bundle: exit $status: $(echo "$out" | head -5)"
  out=$(host story "$story_bundle" rainy_station --board 3 --headless --auto-tap 0.3 --frames 2000 --data-dir "$work/preview" 2>&1)
  status=$?
  [ "$status" -eq 0 ] && [ "$out" = "story rainy_station finished after 1 boards from board 3" ] && pass \
    || fail "previewer: --board 3 of a bundle: exit $status: $(echo "$out" | head -5)"
  expect_refusal "previewer: --board past the last" 2 '--board 4: rainy_station has 3 boards; give a number from 1 to 3' \
    -- host story "$story_bundle" rainy_station --board 4 --headless --data-dir "$work/preview"
  expect_refusal "previewer: a bundle with no story" 1 "$stories/files.unity3d holds no story" \
    -- host story "$stories/files.unity3d" rainy_station --headless --data-dir "$work/preview"
else
  fail "previewer: the sample stories did not build"
fi
# A background job of a script starts with SIGINT ignored; the previewer gets it as a terminal's Ctrl+C would send it.
default_sigint='import os, signal, sys; signal.signal(signal.SIGINT, signal.SIG_DFL); os.execvp(sys.argv[1], sys.argv[1:])'
for signal in INT TERM; do
  # Far more frames than the signal needs; a story that waits for taps never ends by itself.
  python3 -c "$default_sigint" dotnet "$app" story "$root/game/stories/rainy_station" rainy_station --headless --frames 100000000 --data-dir "$work/preview" \
    >"$work/preview-$signal.out" 2>&1 &
  pid=$!
  sleep 3
  kill -s "$signal" "$pid"
  wait "$pid"
  status=$?
  if [ "$status" -ne 0 ]; then
    fail "previewer: SIG$signal: exit status $status, not 0: $(tail -3 "$work/preview-$signal.out")"
  elif ! grep -qE "^lanternkit story: SIG$signal received; rainy_station quit at board 1 of 3$" "$work/preview-$signal.out"; then
    fail "previewer: SIG$signal: no quit line: $(tail -3 "$work/preview-$signal.out")"
  else
    pass
  fi
done

# --- ./play's steps run only when their inputs changed, and say so --------------------------------------------------
# when-changed keeps its stamps in the checkout's build/.stamps; this check's names cannot meet ./play's.
step_dir="$work/step" step_name="outside-in-check-$$"
mkdir -p "$step_dir/input"
echo one >"$step_dir/input/a.txt"
step() { "$root/scripts/when-changed" "$step_name" "$step_dir/output" "$step_dir/input" -- sh -c "echo ran >>'$step_dir/runs'; touch '$step_dir/output'"; }
first=$(step) second=$(step)
echo two >"$step_dir/input/a.txt"
third=$(step)
mkdir -p "$step_dir/input/bin" && echo ignored >"$step_dir/input/bin/out.dll"
fourth=$(step)
rm "$step_dir/output"
fifth=$(step)
rm -f "$root/build/.stamps/$step_name"
if [ "$(grep -c ran "$step_dir/runs")" -ne 3 ]; then
  fail "when-changed: ran $(grep -c ran "$step_dir/runs") times, not 3 (first run, changed input, missing output)"
elif [[ "$first" != "play: rebuilt $step_name in "*" ms (its inputs changed)" ]] || [ -n "$second" ] || [ -z "$third" ] || [ -n "$fourth" ] || [ -z "$fifth" ]; then
  fail "when-changed: the lines were \"$first\" \"$second\" \"$third\" \"$fourth\" \"$fifth\""
else
  pass
fi

# --- The sample scenes are the same bytes on every run -------------------------------------------------------------
(source "$root/tools/media/scene.sh" && scene "$work/scene1.mp4" 270x414 1 "Board 1" 0x0b1030 0x3a2a5a 0x15151c 0xffb347 1 \
  && scene "$work/scene2.mp4" 270x414 1 "Board 1" 0x0b1030 0x3a2a5a 0x15151c 0xffb347 1) >"$work/scene.out" 2>&1
if [ ! -s "$work/scene1.mp4" ]; then
  fail "scene: no clip made: $(head -3 "$work/scene.out")"
elif ! cmp -s "$work/scene1.mp4" "$work/scene2.mp4"; then
  fail "scene: two runs made different bytes"
else
  pass
fi

# --- The bundle tool prints what was asked for: its table and summary, not raylib's INFO lines of each decode ------
decoded="$work/decoded"
mkdir -p "$decoded/Pictures"
ffmpeg -nostdin -hide_banner -loglevel error -y -f lavfi -i "color=c=orange:s=8x8:d=1" -frames:v 1 "$decoded/Pictures/Dot.png"
printf '{ "version": "1.0.0", "bundles": [ { "name": "lz4/pictures.unity3d", "files": ["Pictures/*"] } ] }\n' >"$decoded/bundles.json"
bundle build "$decoded" "$work/decoded-built" >"$work/bundle.out" 2>&1
status=$?
if [ "$status" -ne 0 ]; then
  fail "bundler: a picture did not build: $(tail -3 "$work/bundle.out")"
elif grep -q '^INFO: ' "$work/bundle.out"; then
  fail "bundler: raylib's INFO lines reached its output: $(grep -m2 '^INFO: ' "$work/bundle.out")"
else
  pass
fi

# --- The story panel's finish button, clicked with the window's mouse for less than a frame ------------------------
Xvfb -displayfd 3 -screen 0 1280x1024x24 3>"$work/display" >/dev/null 2>&1 &
xvfb_pid=$!
for _ in $(seq 100); do [ -s "$work/display" ] && break; sleep 0.1; done
display=":$(cat "$work/display")"
DISPLAY="$display" dotnet "$app" story "$root/game/stories/rainy_station" rainy_station --size 540x960 --development \
  --mute --data-dir "$work/click" >"$work/click.out" 2>&1 &
story_pid=$!
if wait_for_line "typewriter 1/" "$work/click.out"; then
  sleep 1 # the finish button is bound a few frames after the first board starts
  window=$(DISPLAY="$display" xdotool search --name "LanternKit story" | head -1)
  # 5 ms down at the button's centre (472, 38 in the 540x960 window), shorter than the previewer's 33 ms frame.
  DISPLAY="$display" xdotool mousemove --window "$window" 472 38 mousedown 1 sleep 0.005 mouseup 1
fi
for _ in $(seq 100); do kill -0 "$story_pid" 2>/dev/null || break; sleep 0.1; done
kill "$story_pid" 2>/dev/null
wait "$story_pid" 2>/dev/null
kill "$xvfb_pid" 2>/dev/null
wait "$xvfb_pid" 2>/dev/null
if grep -qx "story rainy_station finished after 1 boards" "$work/click.out"; then
  pass
else
  fail "previewer: a short click on the finish button did not end the story at once: $(grep -v '^\[VideoPanel\]' "$work/click.out" | tail -3)"
fi

echo "outside-in checks: $((checks - failures)) passed, $failures failed"
[ "$failures" -eq 0 ]
