#!/usr/bin/env bash
# Measures what a game left alone costs: starts it in a virtual window, waits for the screen to settle
# (level 1's cue swipes for a few seconds and then rests), then reads the processor time the game takes
# over a spell of seconds and the frames it draws meanwhile, from its frame log.
#
# Usage: scripts/idle-cpu.sh [-- GAME ARGS...]     (the game's own arguments, say --scene LevelChoose)
# Environment: IDLE_SIZE=WxH (default 1920x1080); IDLE_SETTLE seconds before measuring (default 8);
#   IDLE_SECONDS measured (default 20); IDLE_PROGRAM=PATH runs that program (a packaged crease)
#   instead of the built crease.dll; IDLE_NO_BUILD=1 skips the build; IDLE_SHOT=FILE.xwd keeps the
#   virtual screen as it stood at the end (an XWD picture). The game runs on a fresh
#   temporary data folder, never the player's own.
set -euo pipefail
cd "$(dirname "$0")/.."
[[ ${1:-} == -- ]] && shift
game_args=("$@")
size=${IDLE_SIZE:-1920x1080}
[[ $size =~ ^([0-9]+)x([0-9]+)$ ]] || { echo "idle-cpu: IDLE_SIZE is WxH, not '$size'" >&2; exit 2; }
width=${BASH_REMATCH[1]} height=${BASH_REMATCH[2]}
settle=${IDLE_SETTLE:-8} seconds=${IDLE_SECONDS:-20}
command -v Xvfb >/dev/null || { echo "idle-cpu: Xvfb is missing (scripts/install-deps.sh installs it)" >&2; exit 2; }
if [[ -n ${IDLE_PROGRAM:-} ]]; then
  [[ -x $IDLE_PROGRAM ]] || { echo "idle-cpu: $IDLE_PROGRAM is not a program" >&2; exit 2; }
  launch=("$IDLE_PROGRAM")
else
  [[ ${IDLE_NO_BUILD:-} == 1 ]] || dotnet build src/Crease -c Release -nologo -v quiet >/dev/null
  program=src/Crease/bin/Release/net10.0/crease.dll
  [[ -f $program ]] || { echo "idle-cpu: $program is not built" >&2; exit 2; }
  launch=(dotnet "$program")
fi

work=$(mktemp -d "${TMPDIR:-/tmp}/crease-idle.XXXXXX")
xvfb_pid="" game_pid=""
cleanup() {
  [[ -n $game_pid ]] && kill "$game_pid" 2>/dev/null
  [[ -n $xvfb_pid ]] && kill "$xvfb_pid" 2>/dev/null
  wait 2>/dev/null
  rm -rf "$work"
}
trap cleanup EXIT
exec {fd}<> <(:)
Xvfb -displayfd "$fd" -screen 0 "${width}x${height}x24" -fbdir "$work" -nolisten tcp >"$work/xvfb.log" 2>&1 &
xvfb_pid=$!
read -r -t 10 -u "$fd" number || { echo "idle-cpu: Xvfb did not start" >&2; exit 2; }
export DISPLAY=":$number"

mkdir -p "$work/data"
"${launch[@]}" --mute --seed 5 --window-size "$size" --data-dir "$work/data" --frame-log "$work/frames.log" \
  "${game_args[@]}" >"$work/game.out" 2>&1 &
game_pid=$!
sleep "$settle"
kill -0 "$game_pid" 2>/dev/null || { echo "idle-cpu: the game ended early:" >&2; cat "$work/game.out" >&2; exit 1; }

# utime and stime, fields 14 and 15 of /proc/PID/stat, in clock ticks; the name field may hold spaces.
cpu_ticks() { sed 's/.*) //' "/proc/$game_pid/stat" | awk '{ print $12 + $13 }'; }
lines() { [[ -f $work/frames.log ]] && wc -l <"$work/frames.log" || echo 0; }
hz=$(getconf CLK_TCK)
c0=$(cpu_ticks) f0=$(lines) t0=$(date +%s.%N)
sleep "$seconds"
c1=$(cpu_ticks) f1=$(lines) t1=$(date +%s.%N)
[[ -z ${IDLE_SHOT:-} ]] || cp "$work/Xvfb_screen0" "$IDLE_SHOT"
awk -v c0="$c0" -v c1="$c1" -v t0="$t0" -v t1="$t1" -v hz="$hz" -v f="$(( f1 - f0 ))" -v s="$size" 'BEGIN {
  span = t1 - t0; cpu = (c1 - c0) / hz
  printf "%s, left alone: %.2f %% of a core (%.2f s of processor time in %.1f s), %d frames drawn\n", s, 100 * cpu / span, cpu, span, f }'
