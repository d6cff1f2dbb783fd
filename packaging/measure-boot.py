#!/usr/bin/env python3
"""Start time and resident memory of a published build, as a player starts it.

    python3 packaging/measure-boot.py [PROGRAM] [RUNS]

PROGRAM defaults to artifacts/archives/publish/linux-x64/Slopestorm; it needs a display (DISPLAY). Each run starts
the program on a data folder of its own (the first run makes it, the rest find it as a returning player does), waits
for the log line written when the start panel's course is built, and reads the process's resident memory once the
panel has shown for a second. Prints the medians.
"""
import datetime
import os
import signal
import statistics
import subprocess
import sys
import tempfile
import time

MARK = "Course descent time"


def rss_mb(pid):
    with open(f"/proc/{pid}/status") as status:
        for line in status:
            if line.startswith("VmRSS:"):
                return int(line.split()[1]) / 1024
    return float("nan")


def one_run(program, data):
    log = os.path.join(data, "state", "slopestorm", "slopestorm.log")
    seen = os.path.getsize(log) if os.path.exists(log) else 0
    started = time.time()
    env = dict(os.environ, XDG_STATE_HOME=os.path.join(data, "state"))
    child = subprocess.Popen([program, "--data-dir", os.path.join(data, "data")], env=env, stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
    try:
        boot_ms = None
        deadline = started + 30
        while boot_ms is None and time.time() < deadline:
            time.sleep(0.005)
            if child.poll() is not None:
                raise SystemExit(f"the program quit with code {child.returncode} before the start panel")
            if not os.path.exists(log):
                continue
            with open(log, encoding="utf-8", errors="replace") as f:
                f.seek(seen)
                for line in f:
                    if MARK in line:
                        stamp = datetime.datetime.strptime(line[1:24], "%Y-%m-%d %H:%M:%S.%f")
                        boot_ms = (stamp.timestamp() - started) * 1000
        if boot_ms is None:
            raise SystemExit("the start panel was not reached in 30 s")
        time.sleep(1.0)
        return boot_ms, rss_mb(child.pid)
    finally:
        child.send_signal(signal.SIGTERM)
        try:
            child.wait(10)
        except subprocess.TimeoutExpired:
            child.kill()


def main():
    program = sys.argv[1] if len(sys.argv) > 1 else "artifacts/archives/publish/linux-x64/Slopestorm"
    runs = int(sys.argv[2]) if len(sys.argv) > 2 else 7
    with tempfile.TemporaryDirectory(prefix="slopestorm-boot-") as data:
        one_run(program, data)  # makes the data folder and warms the file cache
        results = [one_run(program, data) for _ in range(runs)]
    boots = sorted(r[0] for r in results)
    rss = sorted(r[1] for r in results)
    size = sum(os.path.getsize(os.path.join(os.path.dirname(program) or ".", n))
               for n in os.listdir(os.path.dirname(program) or "."))
    print(f"boot_to_start_panel_ms_published: {statistics.median(boots):.0f} ms (from {boots[0]:.0f} to {boots[-1]:.0f})")
    print(f"rss_mb_after_boot_published: {statistics.median(rss):.1f} MB (from {rss[0]:.1f} to {rss[-1]:.1f})")
    print(f"published_folder_mb: {size / 1e6:.1f} MB")


if __name__ == "__main__":
    main()
