#!/usr/bin/env bash
# Replays a fixed set of fold sequences (levels and the bare sheet, every fold mode, undo, redo, hints,
# the back view, the layered scene) and keeps each `replay --json` output and crease-pattern export, so
# that a change meant to keep behaviour can be checked byte for byte against the code before it.
#   tests/replay-identity.sh capture DIR [BUILD]   write the outputs into DIR
#   tests/replay-identity.sh compare DIR [BUILD]   replay again and compare with DIR; exit 1 on a difference
# BUILD is a folder holding crease.dll (default: this checkout's Release build, built when missing).
# Every run uses a fresh temporary data folder of its own: nothing reaches a player's folder.
set -euo pipefail
cd "$(dirname "$0")/.."

mode="${1:-}"; dir="${2:-}"
build="${3:-src/Crease/bin/Release/net10.0}"
if [[ "$mode" != capture && "$mode" != compare ]] || [[ -z "$dir" ]]; then
  sed -n '2,8p' "$0" >&2
  exit 2
fi
if [[ ! -f "$build/crease.dll" ]]; then
  dotnet build src/Crease -c Release -nologo -v quiet >/dev/null
fi

# One sequence a line: a name, then the replay arguments.
sequences=(
  "sheet-halves|--drag 50,0:-50,0 --drag 0,50:0,-50 --drag -25,0:-75,0"
  "sheet-diagonal-corner|--drag 100,100:-100,-100 --drag -100,-100:0,0"
  "sheet-edge-line|--drag 100,0:100,-10 --drag 99.99,50:-99.99,50"
  "sheet-undo-redo|--drag 50,0:-50,0 --drag 0,50:0,-50 --undo --redo --undo --undo --redo"
  "sheet-top|--drag 50,0:-50,0 --drag -10,10:-60,60@top --drag -20,-20:-20,40@top"
  "sheet-inside|--drag 50,0:-50,0 --drag 0,50:0,-50 --drag -30,30:-60,-10@inside"
  "sheet-back|--drag 50,0:-50,0@back --drag 0,50:0,-50 --drag -20,-20:20,20@back@top"
  "sheet-tap-and-far|--drag 10,10:10,10 --drag 40,40:-300,-300 --drag 60,-20:-20,60"
  "sheet-slow|--frames-per-drag 12 --drag 30,90:-30,-40 --drag -70,10:80,-10 --drag 0,0:5,5"
  "level1-win|--level 1 --drag -94,-88:94,-88"
  "level1-miss|--level 1 --drag 0,50:0,-50"
  "level5-hints|--level 5 --hint --hint"
  "level5-hint-undo|--level 5 --hint --undo --drag 81,94:81,6"
  "level25-solve|--level 25 --drag 92,-92:-92,92 --drag -96,96:-4.0000076,4.0000076"
  "level49-out-of-moves|--level 49 --drag 10,0:-10,0 --drag 0,10:0,-10 --drag 50,50:-50,-50"
  "level49-top-inside|--level 49 --drag -94,-75:-6,-75 --drag 20,20:-20,-20@top --drag 81,94:81,6@inside"
  "level73-back|--level 73 --drag 88,-94:88,94@back --drag -92,92:-8,8 --undo --redo"
  "level97-hint|--level 97 --hint --drag 42,-92:-42,-8"
  "level120-mixed|--level 120 --drag 94,88:-94,88 --drag -92,70:-27.058838,53.76471@top --undo --hint"
  "layered-default|--scene layered --drag 50,0:-50,0 --drag 0,50:0,-50"
)

mkdir -p "$dir"
status=0
for entry in "${sequences[@]}"; do
  name="${entry%%|*}"; args="${entry#*|}"
  out="$(mktemp -d)"
  exports=()
  [[ "$args" == *"--scene layered"* ]] || exports=(--export-fold "$out/cp.fold" --export-svg "$out/cp.svg")
  # shellcheck disable=SC2086
  dotnet "$build/crease.dll" replay $args "${exports[@]}" --json >"$out/replay.json" 2>"$out/stderr" || {
    echo "replay-identity: $name: replay failed: $(head -c 400 "$out/stderr")" >&2
    status=1
  }
  for f in replay.json cp.fold cp.svg; do
    [[ -f "$out/$f" ]] || continue
    if [[ "$mode" == capture ]]; then
      cp "$out/$f" "$dir/$name.$f"
    elif ! cmp -s "$out/$f" "$dir/$name.$f"; then
      echo "replay-identity: $name: $f differs" >&2
      status=1
    fi
  done
  rm -rf "$out"
done
[[ "$mode" == capture ]] && echo "replay-identity: ${#sequences[@]} sequences captured into $dir"
[[ "$mode" == compare && $status == 0 ]] && echo "replay-identity: ${#sequences[@]} sequences identical"
exit $status
