#!/usr/bin/env bash
# Kills the host with SIGKILL at random moments of a multi-file update from the dev content server, restarts it each
# time, and checks after every kill that no file in place is corrupt (only ".tmp" files may be partial) and at the
# end that every downloaded file's CRC-32 matches the server's. Some connections are also dropped by the server.
# Usage: tests/update-kill-check.sh [KILLS] [FILES]   (default: 60 kills, 36 files of 128 KiB)
# The whole update stays under 5 MiB, so the update panel starts it without asking.
set -euo pipefail
root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
kills="${1:-60}"
files="${2:-36}"
work="$(mktemp -d)"
server_pid=""
host_pid=""
cleanup() {
  [ -n "$host_pid" ] && kill -KILL "$host_pid" 2>/dev/null || true
  [ -n "$server_pid" ] && kill "$server_pid" 2>/dev/null || true
  rm -rf "$work"
}
trap cleanup EXIT

# The builds keep NuGet's lock files in the system temporary folder, not in a temporary folder a caller (./test) checks.
env -u TMPDIR dotnet build "$root/src/App" -c Release -nologo -v quiet -clp:ErrorsOnly >/dev/null
env -u TMPDIR dotnet build "$root/tools/DevServer" -c Release -nologo -v quiet -clp:ErrorsOnly >/dev/null
env -u TMPDIR dotnet build "$root/tools/Bundler" -c Release -nologo -v quiet -clp:ErrorsOnly >/dev/null
bundler="$root/tools/Bundler/bin/Release/net10.0/lanternkit-bundle.dll"
# The content is signed with a key of the check's own, and the host checks it with that key, as a studio's build does.
dotnet "$bundler" keygen "$work/key" >/dev/null
export LANTERNKIT_CONTENT_PUBLIC_KEY="$(cat "$work/key/content-public-key.pem")"
bundle() { dotnet "$bundler" build "$1" "$2" --sign "$work/key/content-private-key.pem" >/dev/null; }

# The app package carries only the update panel; the server has the panel and FILES data bundles.
mkdir -p "$work/v1/UI" "$work/v2/UI" "$work/v2/Data"
cp -r "$root/game/update/UI/UpdatePanel" "$work/v1/UI/"
ffmpeg -nostdin -hide_banner -loglevel error -y -bitexact -f lavfi -i "color=c=0x201838:s=54x96:d=1" -frames:v 1 \
  "$work/v1/UI/UpdatePanel/update_bg_picture.png"
cp -r "$work/v1/UI/UpdatePanel" "$work/v2/UI/"
echo '{"version":"1.0.0","bundles":[{"name":"lz4/updatepanel.unity3d","files":["UI/UpdatePanel/**"]}]}' > "$work/v1/bundles.json"
{
  printf '{"version":"1.1.0","bundles":[{"name":"lz4/updatepanel.unity3d","files":["UI/UpdatePanel/**"]}'
  for i in $(seq -w 1 "$files"); do
    head -c 131072 /dev/urandom > "$work/v2/Data/blob$i.bytes"
    printf ',{"name":"lz4/data/blob%s.unity3d","compression":"none","files":["Data/blob%s.bytes"]}' "$i" "$i"
  done
  printf ']}'
} > "$work/v2/bundles.json"
bundle "$work/v1" "$work/packaged/Android"
mkdir -p "$work/server/1.0/Android"
printf '{"version":"1.1.0","packageVersion":"1.0"}' > "$work/server/1.0/Android/version.txt"
bundle "$work/v2" "$work/server/1.0/Android"
cp -r "$root/game/packaged/Resources" "$work/packaged/Resources"
printf '{"paths":{"lz4/data/blob0*":{"dropAfter":50000,"times":2}}}' > "$work/faults.json"

port=$((20000 + RANDOM % 20000))
dotnet "$root/tools/DevServer/bin/Release/net10.0/lanternkit-devserver.dll" content --root "$work/server" --port "$port" \
  --bandwidth 300000 --faults "$work/faults.json" --quiet > "$work/server.log" 2>&1 &
server_pid=$!
for _ in $(seq 100); do grep -q "^content: serving" "$work/server.log" && break; sleep 0.1; done
grep -q "^content: serving" "$work/server.log" || { cat "$work/server.log" >&2; exit 1; }
printf '{"version":"1.0.0","packageVersion":"1.0","resUrl":"http://127.0.0.1:%s/"}' "$port" > "$work/packaged/Resources/version.txt"

data="$work/data"
resources="$data/Android"
start_host() { # log file
  dotnet "$root/src/App/bin/Release/net10.0/lanternkit.dll" --headless --data-dir "$data" --packaged-dir "$work/packaged" \
    --set bundleMode=true --set isUpdate=true > "$1" 2>&1 &
  host_pid=$!
}

# Every file in place that the server also has must equal the server's copy; ".tmp" files may be anything.
check_in_place() { # label
  python3 - "$resources" "$work/server/1.0/Android" "$1" <<'EOF'
import os, sys, zlib
mine, server, label = sys.argv[1:]
def crc(path):
    with open(path, "rb") as f:
        return zlib.crc32(f.read())
bad = []
for folder, _, names in os.walk(mine):
    for name in names:
        path = os.path.join(folder, name)
        relative = os.path.relpath(path, mine)
        theirs = os.path.join(server, relative)
        # version.txt is the host's own record, not a downloaded copy; partial downloads may be anything.
        if name.endswith(".tmp") or relative == "version.txt" or not os.path.exists(theirs):
            continue
        if crc(path) != crc(theirs):
            bad.append(relative)
if bad:
    sys.exit(f"{label}: corrupt files in place: {bad}")
EOF
}

done_kills=0
resets=0
during_downloads=0
completed_before_kill=0
while [ "$done_kills" -lt "$kills" ]; do
  start_host "$work/host.log"
  sleep "$(python3 -c "import random; print(round(random.uniform(0.3, 3.0), 2))")"
  if grep -q "### App.StartUp() called" "$work/host.log"; then
    completed_before_kill=$((completed_before_kill + 1))
  elif grep -q "^\[Download\] start file=lz4/data/" "$work/host.log"; then
    during_downloads=$((during_downloads + 1))
  fi
  kill -KILL "$host_pid" 2>/dev/null || true
  wait "$host_pid" 2>/dev/null || true
  host_pid=""
  done_kills=$((done_kills + 1))
  check_in_place "after kill $done_kills"
  # A run that finished the update leaves nothing to do: start over from an empty directory to keep killing downloads.
  if [ "$completed_before_kill" -gt 0 ]; then
    rm -rf "$data"
    completed_before_kill=0
    resets=$((resets + 1))
  fi
done

# The last run is left to finish.
start_host "$work/final.log"
for _ in $(seq 600); do
  grep -q "### App.StartUp() finished" "$work/final.log" && break
  sleep 0.1
done
kill -KILL "$host_pid" 2>/dev/null || true
wait "$host_pid" 2>/dev/null || true
host_pid=""
grep -q "### App.StartUp() finished" "$work/final.log" || { cp "$work/final.log" /tmp/kill-final.log; tail -20 "$work/final.log" >&2; echo "the final run did not finish its update" >&2; exit 1; }
check_in_place "after the final run"
missing=0
for i in $(seq -w 1 "$files"); do
  [ -f "$resources/lz4/data/blob$i.unity3d" ] || missing=$((missing + 1))
done
[ "$missing" -eq 0 ] || { echo "$missing files missing after the final run" >&2; exit 1; }
partial=$(find "$resources" -name '*.tmp' | wc -l)
echo "update-kill-check: $done_kills SIGKILLs ($during_downloads while files were downloading, $resets fresh starts) during updates of $files files; every file in place matched after each; the final run completed with $partial .tmp files left"
