#!/usr/bin/env python3
"""Start-up and peak memory of the players' build against the minimal window, whole process, in turn.

Runs the game (`tilewalk --report-startup`, a fresh data folder each run) and the minimal program
(one frame) alternately, A B A B ..., under one virtual display, after one warm-up run of each. Each
run's wall time is measured around the process, its peak resident memory is the kernel's own account
(wait4's ru_maxrss). Prints min / median / max of each figure, the ratios A/B pair by pair, and the
medians of the game's own start-up breakdown. The game's probe page and collector are a loopback
server this script starts (.ci/loopback-endpoints.py), so no run reaches beyond this machine.

usage: pair.py GAME_EXE MINIMAL_EXE [RUNS]   (RUNS pairs, default 9)
"""
import os
import resource
import shutil
import statistics
import subprocess
import sys
import tempfile
import time

HERE = os.path.dirname(os.path.abspath(__file__))
ENDPOINTS = os.path.join(HERE, "..", "..", ".ci", "loopback-endpoints.py")


def start_display():
    if os.environ.get("DISPLAY"):
        return None, os.environ["DISPLAY"]
    for n in range(140, 240):
        if os.path.exists(f"/tmp/.X11-unix/X{n}") or os.path.exists(f"/tmp/.X{n}-lock"):
            continue
        xvfb = subprocess.Popen(["Xvfb", f":{n}", "-screen", "0", "1280x1024x24", "-nolisten", "tcp"],
                                stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
        for _ in range(100):
            if os.path.exists(f"/tmp/.X11-unix/X{n}"):
                return xvfb, f":{n}"
            time.sleep(0.05)
        xvfb.kill()
    sys.exit("pair.py: no virtual display could be started (apt-get install xvfb)")


def start_endpoints(game_exe):
    env_file = tempfile.mktemp()
    settings = os.path.join(os.path.dirname(game_exe), "appsettings.json")
    server = subprocess.Popen([sys.executable, ENDPOINTS, env_file, settings], stderr=subprocess.DEVNULL)
    for _ in range(100):
        if os.path.exists(env_file):
            break
        time.sleep(0.05)
    else:
        server.kill()
        sys.exit("pair.py: the loopback probe page did not start")
    env = {}
    with open(env_file) as f:
        for line in f:
            k, _, v = line.removeprefix("export ").strip().partition("=")
            env[k] = v.strip("'")
    os.unlink(env_file)
    return server, env


def run(argv, env):
    started = time.monotonic()
    p = subprocess.Popen(argv, env=env, stdout=subprocess.PIPE, stderr=subprocess.DEVNULL)
    out = p.stdout.read().decode()
    _, status, usage = os.wait4(p.pid, 0)
    wall = time.monotonic() - started
    code = os.waitstatus_to_exitcode(status)
    if code != 0:
        sys.exit(f"pair.py: {argv[0]} exited {code}\n{out}")
    return wall, usage.ru_maxrss / 1024.0, out


def spread(values):
    return f"{min(values):8.3f} {statistics.median(values):8.3f} {max(values):8.3f}"


def main():
    if len(sys.argv) not in (3, 4):
        sys.exit(__doc__)
    game, minimal = os.path.abspath(sys.argv[1]), os.path.abspath(sys.argv[2])
    runs = int(sys.argv[3]) if len(sys.argv) == 4 else 9
    xvfb, display = start_display()
    server, loopback = start_endpoints(game)
    env = dict(os.environ, DISPLAY=display, **loopback)
    data = tempfile.mkdtemp(prefix="tilewalk-pair-")
    figures = {"A wall s": [], "B wall s": [], "A peak MB": [], "B peak MB": [], "wall A/B": [], "peak A/B": []}
    phases = {}
    try:
        for i in range(runs + 1):
            folder = os.path.join(data, str(i))
            a_wall, a_peak, out = run([game, "--data-dir", folder, "--report-startup"], env)
            b_wall, b_peak, _ = run([minimal], env)
            if i == 0:
                continue  # the warm-up pair
            figures["A wall s"].append(a_wall)
            figures["B wall s"].append(b_wall)
            figures["A peak MB"].append(a_peak)
            figures["B peak MB"].append(b_peak)
            figures["wall A/B"].append(a_wall / b_wall)
            figures["peak A/B"].append(a_peak / b_peak)
            for line in out.splitlines():
                name, _, value = line.partition(": ")
                if name.endswith("-ms"):
                    phases.setdefault(name, []).append(float(value))
    finally:
        server.kill()
        if xvfb:
            xvfb.kill()
        shutil.rmtree(data, ignore_errors=True)
    load = os.getloadavg()[0]
    print(f"A = {game}\nB = {minimal}\n{runs} pairs in turn after one warm-up pair; load {load:.0f} on {os.cpu_count()} cores")
    print(f"{'':12} {'min':>8} {'median':>8} {'max':>8}")
    for name, values in figures.items():
        print(f"{name:12} {spread(values)}")
    print("A's own breakdown, median ms: " + ", ".join(f"{k[:-3]} {statistics.median(v):.1f}" for k, v in phases.items()))


if __name__ == "__main__":
    main()
