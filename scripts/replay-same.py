#!/usr/bin/env python3
"""Checks that two builds of the game fold alike: runs the same `replay --json` sequences through both
and compares their output byte for byte. The sequences are every level's own solution (and the same
with its last fold undone and made again), random drags on the bare sheet in every fold mode and view,
and random drags in the layered scene.

  scripts/replay-same.py [--random N] [--jobs J] -- PROGRAM_A... -- PROGRAM_B...

A PROGRAM is the packaged `crease` or `dotnet path/to/crease.dll`. Each replay runs on a fresh temporary
data folder of its own (replay's default), never the player's. Exits 1 at the first difference, naming it.
"""
import argparse, json, random, subprocess, sys
from concurrent.futures import ThreadPoolExecutor


def run(cmd, args):
    p = subprocess.run(cmd + ["replay"] + args + ["--json"], capture_output=True, timeout=300)
    return p.returncode, p.stdout


def drag(rng, suffixes=True):
    pts = [f"{rng.uniform(-110, 110):.3f}" for _ in range(4)]
    s = f"{pts[0]},{pts[1]}:{pts[2]},{pts[3]}"
    if suffixes:
        s += rng.choice(["", "", "@all", "@top", "@inside"]) + rng.choice(["", "", "@back", "@front"])
    return ["--drag", s]


def main():
    ap = argparse.ArgumentParser()
    ap.add_argument("--random", type=int, default=60)
    ap.add_argument("--jobs", type=int, default=4)
    ap.add_argument("rest", nargs=argparse.REMAINDER)
    a = ap.parse_args()
    rest = a.rest[1:] if a.rest[:1] == ["--"] else a.rest
    if "--" not in rest:
        ap.error("give two programs, parted by --")
    cut = rest.index("--")
    prog_a, prog_b = rest[:cut], rest[cut + 1:]
    if not prog_a or not prog_b:
        ap.error("give two programs, parted by --")

    # The levels' solutions, as the first program reports them.
    def solution(level):
        code, out = run(prog_a, ["--level", str(level)])
        if code != 0:
            raise SystemExit(f"replay-same: replay --level {level} failed ({code})")
        return level, json.loads(out)["solution"]

    with ThreadPoolExecutor(a.jobs) as pool:
        solutions = list(pool.map(solution, range(1, 121)))
    cases = []
    for level, sol in solutions:
        drags = [a for s in sol for a in ("--drag", f"{s[0]},{s[1]}:{s[2]},{s[3]}")]
        cases.append(["--level", str(level)] + drags)
        if drags:
            cases.append(["--level", str(level)] + drags + ["--undo", "--redo"])
    rng = random.Random(22)
    for _ in range(a.random):
        args = ["--seed", str(rng.randrange(1000))]
        for _ in range(rng.randint(1, 6)):
            args += drag(rng)
            if rng.random() < 0.15:
                args.append("--undo")
        cases.append(args)
    for _ in range(a.random // 4):
        args = ["--scene", "layered"]
        for _ in range(rng.randint(1, 4)):
            args += drag(rng, suffixes=False)
        cases.append(args)

    def compare(args):
        return args, run(prog_a, args), run(prog_b, args)

    same = 0
    with ThreadPoolExecutor(a.jobs) as pool:
        for args, ra, rb in pool.map(compare, cases):
            if ra != rb:
                print(f"replay-same: the builds differ on replay {' '.join(args)} --json "
                      f"(exit {ra[0]} against {rb[0]}, {len(ra[1])} against {len(rb[1])} bytes)", file=sys.stderr)
                sys.exit(1)
            same += 1
    print(f"replay-same: {same} sequences, byte-identical output "
          f"({len(solutions)} levels' solutions with and without an undo and redo, {a.random} random, {a.random // 4} layered)")


if __name__ == "__main__":
    main()
