"""Runs one command and samples its memory every 100 ms; prints its peaks (see bench/peak-memory)."""
import subprocess
import sys
import time

KIB = 1024


def status(pid):
    fields = {}
    with open(f"/proc/{pid}/status") as f:
        for line in f:
            key, _, value = line.partition(":")
            if value.strip().endswith("kB"):
                fields[key] = int(value.split()[0])
    return fields


def rollup(pid):
    fields = {}
    with open(f"/proc/{pid}/smaps_rollup") as f:
        for line in f:
            parts = line.split()
            if len(parts) == 3 and parts[2] == "kB":
                fields[parts[0].rstrip(":")] = int(parts[1])
    return fields


def kind(path):
    """Which part of the process a mapping belongs to."""
    if not path or path.startswith("[anon") or path in ("[heap]", "[stack]"):
        return "anonymous (managed and native heaps, stacks)"
    if "libLLVM" in path:
        return "libLLVM (the software GL's shader compiler)"
    if "/dri/" in path or "libgallium" in path or "mesa" in path.lower() or "libglapi" in path:
        return "Mesa driver files"
    if path.startswith("/memfd:") or path.startswith("/dev/"):
        return "shared memory and devices"
    return "other files (runtime, assemblies, libraries)"


def breakdown(pid):
    """Resident kB per kind of mapping, from /proc/PID/smaps."""
    totals = {}
    current = None
    with open(f"/proc/{pid}/smaps") as f:
        for line in f:
            first = line.split(None, 1)[0]
            if "-" in first and not first.endswith(":"):
                parts = line.split(None, 5)
                current = kind(parts[5].strip() if len(parts) > 5 else "")
            elif first == "Rss:":
                totals[current] = totals.get(current, 0) + int(line.split()[1])
    return totals


def mib(kb):
    return f"{kb / KIB:.0f} MiB"


def main():
    name, out, command = sys.argv[1], sys.argv[2], sys.argv[3:]
    peaks = {"VmHWM": 0, "RssAnon": 0, "Private": 0, "Pss": 0}
    at_peak = {}
    highest_rss = 0
    with open(out, "w") as log:
        process = subprocess.Popen(command, stdout=log, stderr=subprocess.STDOUT)
        while process.poll() is None:
            try:
                s = status(process.pid)
                r = rollup(process.pid)
                peaks["VmHWM"] = max(peaks["VmHWM"], s.get("VmHWM", 0))
                peaks["RssAnon"] = max(peaks["RssAnon"], s.get("RssAnon", 0))
                peaks["Private"] = max(peaks["Private"], r.get("Private_Clean", 0) + r.get("Private_Dirty", 0))
                peaks["Pss"] = max(peaks["Pss"], r.get("Pss", 0))
                if s.get("VmRSS", 0) > highest_rss:
                    highest_rss = s["VmRSS"]
                    at_peak = breakdown(process.pid)
            except (FileNotFoundError, ProcessLookupError, PermissionError):
                pass  # the process ended between two readings
            time.sleep(0.1)
    if process.returncode != 0:
        sys.exit(1)
    print(f"  {name}: peak resident (VmHWM) {mib(peaks['VmHWM'])}; own share: anonymous (RssAnon) {mib(peaks['RssAnon'])}, "
          f"private (smaps_rollup) {mib(peaks['Private'])}, proportional (Pss) {mib(peaks['Pss'])}")
    print(f"    at the highest reading ({mib(highest_rss)} resident): " +
          ", ".join(f"{what} {mib(kb)}" for what, kb in sorted(at_peak.items(), key=lambda item: -item[1])))


main()
