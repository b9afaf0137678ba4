#!/usr/bin/env python3
"""Kills the host with SIGKILL at random moments while error reports are queued and posted, then checks that
every report reached the log collector or is still pending (unless 40 newer ones pushed it out), that every extra
arrival is the one retry of a post a killed host never read the answer of (at most one per kill: one post is in
flight at a time), and that the pending file was never corrupt.

Usage: tests/reliability/kill_reporter.py [--kills N (60)] [--seed S] [--keep]
Needs the solution built in Release (./test or dotnet build LanternKit.sln -c Release)."""
import argparse, json, os, random, shutil, signal, socket, subprocess, sys, tempfile, time, urllib.request
from collections import Counter

ROOT = os.path.dirname(os.path.dirname(os.path.dirname(os.path.abspath(__file__))))
APP = os.path.join(ROOT, "src/App/bin/Release/net10.0/lanternkit.dll")
DEVSERVER = os.path.join(ROOT, "tools/DevServer/bin/Release/net10.0/lanternkit-devserver.dll")

# Appended to the game's own Logic/Game.lua: every eighth frame an error line with a unique id, written to
# emitted.txt only once the host's logger has returned (by then the report is in the pending file).
EMITTER = r'''
local emitted_path = os.getenv("RELIABILITY_EMITTED")
local run = os.getenv("RELIABILITY_RUN") or "0"
local sequence = 0
local plain_update = Game.Update
function Game.Update(deltaTime)
    plain_update(deltaTime)
    if emitted_path and Game.frames % 8 == 0 then
        sequence = sequence + 1
        local id = "reliability-" .. run .. "-" .. sequence
        Util.LogError(id)
        local f = io.open(emitted_path, "a")
        f:write(id, "\n")
        f:close()
    end
end
'''


def free_port():
    with socket.socket() as s:
        s.bind(("127.0.0.1", 0))
        return s.getsockname()[1]


def pending_lines(data_dir):
    path = os.path.join(data_dir, "pending_err.log")
    if not os.path.exists(path):
        return []
    with open(path, encoding="utf-8") as f:
        text = f.read()
    return [line for line in text.split("\n") if line.strip()]


def report_id(text):
    log = json.loads(text)["log"]
    for word in log.split():
        if word.startswith("reliability-"):
            return word
    return None


def main():
    parser = argparse.ArgumentParser()
    parser.add_argument("--kills", type=int, default=60)
    parser.add_argument("--seed", type=int, default=int(time.time()))
    parser.add_argument("--keep", action="store_true", help="keep the work folder")
    args = parser.parse_args()
    rng = random.Random(args.seed)
    work = tempfile.mkdtemp(prefix="lanternkit-kill-")
    data_dir, lua_dir, collector_dir = (os.path.join(work, d) for d in ("data", "lua", "collector"))
    os.makedirs(os.path.join(lua_dir, "Logic"))
    os.makedirs(os.path.join(data_dir, "Android"))
    os.makedirs(os.path.join(work, "runs"))
    with open(os.path.join(ROOT, "game/lua/Logic/Game.lua"), encoding="utf-8") as f:
        game = f.read()
    with open(os.path.join(lua_dir, "Logic/Game.lua"), "w", encoding="utf-8") as f:
        f.write(game + EMITTER)
    port = free_port()
    with open(os.path.join(ROOT, "game/packaged/Resources/version.txt"), encoding="utf-8") as f:
        version = json.load(f)
    version["logUrl"] = f"http://127.0.0.1:{port}/err"
    # The persistent copy of the version file is read first: it points the host at this run's collector.
    with open(os.path.join(data_dir, "Android/version.txt"), "w", encoding="utf-8") as f:
        json.dump(version, f)
    emitted = os.path.join(work, "emitted.txt")
    # A slow collector (stores, then answers 150 ms later) so that many kills land while a post is unanswered.
    collector = subprocess.Popen(["dotnet", DEVSERVER, "collector", "--port", str(port), "--data", collector_dir, "--delay", "150"],
                                 stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
    try:
        for _ in range(100):
            try:
                urllib.request.urlopen(f"http://127.0.0.1:{port}/reports", timeout=1).read()
                break
            except OSError:
                time.sleep(0.1)
        corrupt = 0
        snapshots = []  # (run, ids in the pending file after the run was killed, line count)
        env = dict(os.environ, RELIABILITY_EMITTED=emitted, LANTERNKIT_NETWORK="lan")
        for run in range(1, args.kills + 1):
            env["RELIABILITY_RUN"] = str(run)
            with open(os.path.join(work, "runs", f"{run}.log"), "w") as console:
                app = subprocess.Popen(["dotnet", APP, "--headless", "--data-dir", data_dir, "--lua-dir", lua_dir],
                                       env=env, stdout=console, stderr=subprocess.STDOUT)
            # Start-up time varies with the machine's load: the random moment counts from the run's first report.
            before = os.path.getsize(emitted) if os.path.exists(emitted) else 0
            deadline = time.time() + 60
            while time.time() < deadline and app.poll() is None and (os.path.getsize(emitted) if os.path.exists(emitted) else 0) == before:
                time.sleep(0.02)
            time.sleep(rng.uniform(0.0, 2.0))
            app.send_signal(signal.SIGKILL)
            app.wait()
            ids = set()
            lines = pending_lines(data_dir)
            for line in lines:
                try:
                    ids.add(report_id(line))
                except ValueError:
                    corrupt += 1
            snapshots.append((run, ids, len(lines)))
        # One clean run without new errors drains what the killed runs left.
        env.pop("RELIABILITY_EMITTED")
        env["RELIABILITY_RUN"] = "final"
        subprocess.run(["dotnet", APP, "--headless", "--frames", "150", "--data-dir", data_dir, "--lua-dir", lua_dir],
                       env=env, stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL, timeout=120)
        received = Counter()
        with urllib.request.urlopen(f"http://127.0.0.1:{port}/reports", timeout=5) as answer:
            for report in json.load(answer):
                rid = report_id(json.dumps(report))
                if rid:
                    received[rid] += 1
    finally:
        collector.send_signal(signal.SIGTERM)
        collector.wait(timeout=30)
    with open(emitted, encoding="utf-8") as f:
        sent = [line.strip() for line in f if line.strip()]
    still_pending = Counter(report_id(line) for line in pending_lines(data_dir))
    missing = [rid for rid in sent if received[rid] == 0 and still_pending[rid] == 0]
    # A missing report was pushed out by the 40-report cap when the last pending file that held it was full: the next
    # start queues its foreground-end report (or a run its own reports) ahead of any post and drops the oldest.
    pushed_out, lost = [], []
    for rid in missing:
        sightings = [n for _, ids, n in snapshots if rid in ids]
        (pushed_out if sightings and sightings[-1] == 40 else lost).append(rid)
    timeouts = sum(open(os.path.join(work, "runs", name), encoding="utf-8", errors="replace").read().count("HttpTimeout:")
                   for name in os.listdir(os.path.join(work, "runs")))
    twice = {rid: n for rid, n in received.items() if n > 1}
    extra_arrivals = sum(n - 1 for n in twice.values())
    print(f"seed {args.seed}: {args.kills} kills, {len(sent)} reports queued, {sum(received.values())} posts stored "
          f"({len(received)} distinct), {sum(still_pending.values())} still pending, {len(pushed_out)} pushed out by the cap, "
          f"{len(lost)} lost, {timeouts} posts timed out, "
          f"{len(twice)} arrived more than once ({extra_arrivals} extra arrivals), {corrupt} corrupt pending lines")
    if args.keep:
        print("work folder:", work)
    else:
        shutil.rmtree(work, ignore_errors=True)
    ok = not lost and corrupt == 0 and extra_arrivals <= args.kills
    if not ok:
        print("FAILED: lost", lost[:10], "arrived more than once", list(twice.items())[:10])
    return 0 if ok else 1


if __name__ == "__main__":
    sys.exit(main())
