#!/usr/bin/env bash
# Measures the window's frame times while dragging a deep stack: starts the sandbox in a virtual
# 540x960 window, halves the whole stack FOLDS times (alternately right onto left and top onto bottom),
# then holds one more press and drags slowly across and back, and prints the medians and 95th
# percentiles of the frame log's columns for the frames drawn during that drag, the frames over 25 ms,
# the bytes allocated and the collections made during it, and the game's resident memory (RSS).
#
# Usage: scripts/drag-frames.sh [FOLDS] [-- GAME ARGS...]   (default 8 folds)
# Environment: DRAG_DISPLAY=:N uses that X display instead of starting a virtual one;
#   DRAG_SECONDS (default 6) is how long the held drag lasts; DRAG_KEEP=DIR keeps the log and the
#   screenshots there; DRAG_NO_BUILD=1 skips the build; DRAG_SIZE=WxH sets the window (default 540x960);
#   DRAG_PROGRAM=PATH runs that program (a packaged crease) instead of the built crease.dll. Nothing is written into the player's data
#   folder: the game runs on a fresh temporary one.
set -euo pipefail
cd "$(dirname "$0")/.."

folds=8
if [[ $# -gt 0 && $1 != -- ]]; then folds=$1; shift; fi
[[ ${1:-} == -- ]] && shift
game_args=("$@")
seconds=${DRAG_SECONDS:-6}

for tool in xdotool Xvfb; do
  command -v "$tool" >/dev/null || { echo "drag-frames: $tool is missing (scripts/install-deps.sh installs it)" >&2; exit 2; }
done
size=${DRAG_SIZE:-540x960}
[[ $size =~ ^([0-9]+)x([0-9]+)$ ]] || { echo "drag-frames: DRAG_SIZE is WxH, not '$size'" >&2; exit 2; }
width=${BASH_REMATCH[1]} height=${BASH_REMATCH[2]}
if [[ -n ${DRAG_PROGRAM:-} ]]; then
  [[ -x $DRAG_PROGRAM ]] || { echo "drag-frames: $DRAG_PROGRAM is not a program" >&2; exit 2; }
  launch=("$DRAG_PROGRAM")
else
  [[ ${DRAG_NO_BUILD:-} == 1 ]] || dotnet build src/Crease -c Release -nologo -v quiet >/dev/null
  program=src/Crease/bin/Release/net10.0/crease.dll
  [[ -f $program ]] || { echo "drag-frames: $program is not built" >&2; exit 2; }
  launch=(dotnet "$program")
fi

work=$(mktemp -d "${TMPDIR:-/tmp}/crease-drag.XXXXXX")
xvfb_pid="" game_pid=""
cleanup() {
  [[ -n $game_pid ]] && kill "$game_pid" 2>/dev/null && wait "$game_pid" 2>/dev/null || true
  [[ -n $xvfb_pid ]] && kill "$xvfb_pid" 2>/dev/null && wait "$xvfb_pid" 2>/dev/null || true
  if [[ -n ${DRAG_KEEP:-} ]]; then mkdir -p "$DRAG_KEEP" && cp -r "$work"/. "$DRAG_KEEP"/; fi
  rm -rf "$work"
}
trap cleanup EXIT

if [[ -n ${DRAG_DISPLAY:-} ]]; then
  display=$DRAG_DISPLAY
else
  # The server picks a free display number and writes it to the pipe.
  exec {fd}<> <(:)
  Xvfb -displayfd "$fd" -screen 0 "$(( width > 1280 ? width : 1280 ))x$(( height > 1024 ? height : 1024 ))x24" -nolisten tcp >"$work/xvfb.log" 2>&1 &
  xvfb_pid=$!
  read -r -t 10 -u "$fd" number || { echo "drag-frames: Xvfb did not start" >&2; exit 2; }
  display=":$number"
fi
export DISPLAY=$display

mkdir -p "$work/data"
"${launch[@]}" --sandbox --mute --seed 5 --window-size "$size" --data-dir "$work/data" \
  --frame-log "$work/frames.log" "${game_args[@]}" >"$work/game.out" 2>&1 &
game_pid=$!

win=""
for _ in $(seq 1 150); do
  win=$(xdotool search --onlyvisible --name '^Crease$' 2>/dev/null | head -n1 || true)
  [[ -n $win ]] && break
  kill -0 "$game_pid" 2>/dev/null || { cat "$work/game.out" >&2; exit 1; }
  sleep 0.2
done
[[ -n $win ]] || { echo "drag-frames: no window" >&2; exit 1; }
sleep 1

# World units on the paper (the camera shows 400 units of the window's height, centred) to window pixels.
scale=$(awk -v h="$height" 'BEGIN { print h / 400 }')
px() { awk -v x="$1" -v w="$width" -v s="$scale" 'BEGIN { v = int(w / 2 + x * s + 0.5); print (v < 0 ? 0 : (v > w - 1 ? w - 1 : v)) }'; }
py() { awk -v y="$1" -v h="$height" -v s="$scale" 'BEGIN { v = int(h / 2 - y * s + 0.5); print (v < 0 ? 0 : (v > h - 1 ? h - 1 : v)) }'; }
# Milliseconds on the monotonic clock, the one the frame log's start column uses.
# F12 held for a few ticks, so no poll of the window misses it.
shot() { xdotool keydown --window "$win" F12; sleep 0.12; xdotool keyup --window "$win" F12; sleep 1; }
mono_ms() { python3 -c 'import time; print(time.clock_gettime(time.CLOCK_MONOTONIC) * 1000)'; }
move() { xdotool mousemove --window "$win" "$(px "$1")" "$(py "$2")"; }

# One fold: press at (x1, y1), move there in steps, release.
drag() {
  local x1=$1 y1=$2 x2=$3 y2=$4 steps=8 i
  move "$x1" "$y1"; sleep 0.1
  xdotool mousedown 1; sleep 0.1
  for i in $(seq 1 $steps); do
    move "$(awk -v a="$x1" -v b="$x2" -v i="$i" -v n=$steps 'BEGIN { print a + (b - a) * i / n }')" \
         "$(awk -v a="$y1" -v b="$y2" -v i="$i" -v n=$steps 'BEGIN { print a + (b - a) * i / n }')"
    sleep 0.1
  done
  xdotool mouseup 1; sleep 0.3
}

# The stack's bounds; each fold halves it through its middle, so every fold turns every layer, and
# turns the half farther from the window's centre onto the nearer one, so the stack stays near it.
x0=-100 x1=100 y0=-100 y1=100
half() { awk -v a="$1" -v b="$2" -v f="$3" 'BEGIN { print a + (b - a) * f }'; }
far() { awk -v a="$1" -v b="$2" 'BEGIN { print ((-a > b) ? 1 : 0) }'; }
for k in $(seq 1 "$folds"); do
  if (( k % 2 == 1 )); then
    if [[ $(far "$x0" "$x1") == 1 ]]; then
      drag "$(half "$x0" "$x1" 0.1)" 0 "$(half "$x0" "$x1" 0.9)" 0; x0=$(half "$x0" "$x1" 0.5)
    else
      drag "$(half "$x0" "$x1" 0.9)" 0 "$(half "$x0" "$x1" 0.1)" 0; x1=$(half "$x0" "$x1" 0.5)
    fi
  else
    if [[ $(far "$y0" "$y1") == 1 ]]; then
      drag 0 "$(half "$y0" "$y1" 0.1)" 0 "$(half "$y0" "$y1" 0.9)"; y0=$(half "$y0" "$y1" 0.5)
    else
      drag 0 "$(half "$y0" "$y1" 0.9)" 0 "$(half "$y0" "$y1" 0.1)"; y1=$(half "$y0" "$y1" 0.5)
    fi
  fi
done
cy=$(awk -v a="$y0" -v b="$y1" 'BEGIN { print (a + b) / 2 }')
sleep 0.5
shot

# The held drag: from near the stack's right edge to the left and back, again and again, so that the fold line sweeps
# through the stack and cuts every layer in two; it swings up and down as well, so the line turns.
hx=$(awk -v a="$x0" -v b="$x1" 'BEGIN { print b - (b - a) * 0.1 }')
sw=$(awk -v a="$x0" -v b="$x1" 'BEGIN { print b - a }')
move "$hx" "$cy"; sleep 0.1
xdotool mousedown 1; sleep 0.2
# Every move a tick apart, all in one xdotool run so that no process start comes between them.
steps=$(awk -v s="$seconds" 'BEGIN { printf "%d", s * 60 }')
moves=$(awk -v n="$steps" -v hx="$hx" -v cy="$cy" -v sw="$sw" -v w="$win" -v W="$width" -v H="$height" -v s="$scale" 'BEGIN {
  for (i = 0; i <= n; i++) {
    # Back and forth about once a second and a half, so that the pointer moves a pixel or more every tick.
    t = i / n; c = t * n / 96; c -= int(c); u = c < 0.5 ? c * 2 : 2 - c * 2
    x = int(W / 2 + (hx - u * 1.6 * sw) * s + 0.5); y = int(H / 2 - (cy + 0.3 * sw * sin(t * 6.2832)) * s + 0.5)
    printf "mousemove --window %s %d %d sleep 0.016 ", w, x, y
  } }')
# The game's resident memory, sampled every tenth of a second while the drag lasts.
( while kill -0 "$game_pid" 2>/dev/null; do awk '/^VmRSS/ { print $2 }' "/proc/$game_pid/status" 2>/dev/null; sleep 0.1; done ) >"$work/rss.txt" &
rss_pid=$!
t_from=$(mono_ms)
# shellcheck disable=SC2086
xdotool $moves
t_to=$(mono_ms)
kill "$rss_pid" 2>/dev/null; wait "$rss_pid" 2>/dev/null || true
# A picture while the drag is still held, most of the way across.
mx=$(awk -v hx="$hx" -v sw="$sw" 'BEGIN { print hx - sw }')
move "$mx" "$cy"; sleep 0.3
shot
xdotool mouseup 1; sleep 0.5
kill "$game_pid"; wait "$game_pid" 2>/dev/null || true; game_pid=""
cp "$work"/data/screenshots/*.png "$work"/ 2>/dev/null || true

# The frames whose start lies inside the held drag, trimmed by half a second at both ends.
python3 - "$work/frames.log" "$t_from" "$t_to" "$folds" "$work/rss.txt" <<'EOF'
import sys
path, t_from, t_to, folds, rss_path = sys.argv[1], float(sys.argv[2]), float(sys.argv[3]), sys.argv[4], sys.argv[5]
rows = [list(map(float, l.split())) for l in open(path) if l.strip()]
lo, hi = t_from + 500, t_to - 500
sel = [r for r in rows if lo <= r[1] <= hi]
if not sel:
    sys.exit(f"drag-frames: no frames logged during the drag ({len(rows)} in all)")
def q(v, p):
    v = sorted(v); return v[min(len(v) - 1, int(p * (len(v) - 1) + 0.5))]
span = (sel[-1][1] - sel[0][1]) / 1000
print(f"{folds} folds, held drag: {len(sel)} frames drawn in {span:.1f} s ({len(sel) / span:.1f} per s)")
print(f"{'':8}{'frame':>9}{'work':>9}{'game':>9}{'draw':>9}{'swap':>9}")
for name, p in (("median", 0.5), ("p95", 0.95)):
    print(f"{name:8}" + "".join(f"{q([r[c] for r in sel], p):9.2f}" for c in (0, 2, 3, 4, 5)))
print(f"{'max':8}" + "".join(f"{max(r[c] for r in sel):9.2f}" for c in (0, 2, 3, 4, 5)))
# The whole held drag, untrimmed: the frames that took longer than 25 ms.
held = [r for r in rows if t_from <= r[1] <= t_to]
print(f"frames over 25 ms in the whole held drag: {sum(1 for r in held if r[0] > 25)} of {len(held)}")
# The game thread's garbage and the collections during the whole held drag, from the log's last two columns.
if held and len(held[0]) >= 8:
    allocated = [int(r[6]) for r in held[1:]]
    print(f"bytes allocated a frame in the whole held drag: median {int(q(allocated, 0.5)) if allocated else 0}, "
          f"max {max(allocated, default=0)}, {sum(allocated)} in all; collections: {int(held[-1][7] - held[0][7])}")
rss = [int(l) for l in open(rss_path) if l.strip().isdigit()]
if rss:
    print(f"RSS during the drag: median {q(rss, 0.5) / 1024:.0f} MB, max {max(rss) / 1024:.0f} MB ({len(rss)} samples)")
EOF
