#!/usr/bin/env python3
"""Measures how soon the game shows something after launch: the end of its first drawn frame, and of the
first frame drawn once the level's layout (without the loading panel) is in place.

  scripts/start-time.py [--runs N] [--display :N] -- PROGRAM [ARGS…]

PROGRAM is the packaged `crease` or `dotnet path/to/crease.dll`. Each run gets a fresh temporary data
folder and ends itself after 40 frames (--screenshot). Needs an X display (Xvfb) in DISPLAY or --display.
"""
import argparse, datetime, os, statistics, subprocess, sys, tempfile, time


def run_once(cmd, env):
    with tempfile.TemporaryDirectory(prefix="crease-start-") as tmp:
        frames = os.path.join(tmp, "frames.txt")
        args = cmd + ["--data-dir", os.path.join(tmp, "data"), "--mute", "--verbose", "--frame-log", frames,
                      "--screenshot", os.path.join(tmp, "shot.png"), "--frames", "40"]
        wall0, mono0 = time.time(), time.monotonic()
        proc = subprocess.run(args, env=env, stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL, timeout=120)
        if proc.returncode != 0:
            raise SystemExit(f"start-time: the program exited with {proc.returncode}")
        # Frame log: frame ms, start (monotonic ms), work ms, …
        rows = [list(map(float, l.split())) for l in open(frames) if l.strip()]
        ends = [(r[1] / 1000 - mono0) * 1000 for r in rows]
        ends = [s + r[2] for s, r in zip(ends, rows)]
        starts = [(r[1] / 1000 - mono0) * 1000 for r in rows]
        level_at = None
        for line in open(os.path.join(tmp, "data", "crease.log"), encoding="utf-8"):
            if "[info] ui layout" in line and "loading_panel" not in line:
                stamp = datetime.datetime.strptime(line[:23], "%Y-%m-%d %H:%M:%S.%f").timestamp()
                level_at = (stamp - wall0) * 1000
                break
        level = next((e for s, e in zip(starts, ends) if level_at is not None and s >= level_at - 1), None)
        return ends[0], level


def main():
    ap = argparse.ArgumentParser()
    ap.add_argument("--runs", type=int, default=10)
    ap.add_argument("--display")
    ap.add_argument("cmd", nargs=argparse.REMAINDER)
    a = ap.parse_args()
    cmd = a.cmd[1:] if a.cmd[:1] == ["--"] else a.cmd
    if not cmd:
        ap.error("name the program to start")
    env = dict(os.environ, LIBGL_ALWAYS_SOFTWARE="1")
    if a.display:
        env["DISPLAY"] = a.display
    run_once(cmd, env)  # warm the file cache
    firsts, levels = [], []
    for _ in range(a.runs):
        f, l = run_once(cmd, env)
        firsts.append(f)
        if l is not None:
            levels.append(l)
    med = statistics.median
    print(f"first frame: median {med(firsts):.0f} ms (min {min(firsts):.0f}, max {max(firsts):.0f})")
    if levels:
        print(f"level shown: median {med(levels):.0f} ms (min {min(levels):.0f}, max {max(levels):.0f})")
    else:
        print("level shown: not seen in the log")


if __name__ == "__main__":
    main()
