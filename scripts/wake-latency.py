#!/usr/bin/env python3
"""Measures how soon a frame starts after a key press, at a window asleep after a rest and at one that is
awake: opens the level choice at 1920x1080, then presses Tab (the focus moves, so a frame is drawn) a
dozen times after a second and a half of quiet, each followed 50 ms later by a press at the awake window.
Times are from the frame log's start column, on the same monotonic clock as this script.

  scripts/wake-latency.py [--display :N] -- PROGRAM [ARGS…]

PROGRAM is the packaged `crease` or `dotnet path/to/crease.dll`. Needs an X display (Xvfb) of at least
1920x1080 and xdotool. The game runs on a fresh temporary data folder, never the player's own.
"""
import argparse, os, statistics, subprocess, sys, tempfile, time


def main():
    ap = argparse.ArgumentParser()
    ap.add_argument("--display")
    ap.add_argument("--presses", type=int, default=12)
    ap.add_argument("cmd", nargs=argparse.REMAINDER)
    a = ap.parse_args()
    cmd = a.cmd[1:] if a.cmd[:1] == ["--"] else a.cmd
    if not cmd:
        ap.error("name the program to start")
    env = dict(os.environ)
    if a.display:
        env["DISPLAY"] = a.display
    with tempfile.TemporaryDirectory(prefix="crease-wake-") as tmp:
        log = os.path.join(tmp, "frames.log")
        game = subprocess.Popen(cmd + ["--scene", "LevelChoose", "--mute", "--window-size", "1920x1080",
                                       "--data-dir", os.path.join(tmp, "data"), "--frame-log", log],
                                env=env, stdout=subprocess.DEVNULL, stderr=subprocess.DEVNULL)
        try:
            win = None
            for _ in range(100):
                found = subprocess.run(["xdotool", "search", "--onlyvisible", "--name", "^Crease$"], env=env,
                                       capture_output=True, text=True).stdout.split()
                if found:
                    win = found[0]
                    break
                time.sleep(0.2)
            if win is None:
                raise SystemExit("wake-latency: no window")
            time.sleep(3)

            def rows():
                # Whole lines only: the game may be writing the last one.
                return [list(map(float, l.split())) for l in open(log) if l.endswith("\n") and len(l.split()) >= 6]

            def press():
                t = time.monotonic() * 1000
                subprocess.run(["xdotool", "key", "--window", win, "Tab"], env=env)
                for _ in range(200):
                    after = [r for r in rows() if r[1] >= t]
                    if after:
                        return after[0][1] - t, after[0][1] + after[0][2] - t
                    time.sleep(0.01)
                return None

            seen = {"asleep": [], "awake": []}
            for _ in range(a.presses):
                time.sleep(1.5)
                seen["asleep"].append(press())
                time.sleep(0.05)
                seen["awake"].append(press())
        finally:
            game.kill()
            game.wait()
    for name, got in seen.items():
        ok = [g for g in got if g is not None]
        if not ok:
            print(f"{name}: no frame followed a press")
            continue
        starts, ends = [g[0] for g in ok], [g[1] for g in ok]
        print(f"{name}: the frame starts {statistics.median(starts):.1f} ms after the press (max {max(starts):.1f}), "
              f"ends {statistics.median(ends):.1f} ms after it (max {max(ends):.1f}); {len(ok)} of {len(got)} presses drew")


if __name__ == "__main__":
    main()
