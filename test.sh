#!/usr/bin/env bash
# Runs every test, the window tests included. On Debian it first installs, where missing, what the
# window tests need (a virtual display, Mesa's software GL, X libraries, xdotool).
#   ./test.sh             every test
#   ./test.sh --headless  the engine and game tests alone (no display, nothing installed)
#   ./test.sh --window    the window tests alone
# Other arguments go to dotnet test (for example --filter Geometry).
set -euo pipefail
cd "$(dirname "$0")"

targets=(Crease.slnx)
case "${1:-}" in
  --headless) shift; targets=(tests/Crease.Engine.Tests tests/Crease.Game.Tests) ;;
  --window) shift; targets=(tests/Crease.Window.Tests) ;;
esac

[ "${targets[0]}" = tests/Crease.Engine.Tests ] || bash scripts/install-deps.sh

if ! command -v dotnet >/dev/null 2>&1; then
  echo "test.sh: the .NET 10 SDK is missing; install it (https://dot.net) and run again." >&2
  exit 1
fi

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
results="$(mktemp -d)"
trap 'rm -rf "$results"' EXIT

dotnet build Crease.slnx -c Release -nologo -v minimal
status=0
for target in "${targets[@]}"; do
  dotnet test "$target" -c Release --no-build -nologo --logger "console;verbosity=normal" \
    --logger trx --results-directory "$results/${target//\//_}" "$@" || status=$?
done

# One closing line over all test projects.
passed=0; failed=0; skipped=0
for f in "$results"/*/*.trx; do
  [ -f "$f" ] || continue
  counters=$(grep -o '<Counters [^>]*>' "$f" | head -n 1)
  p=$(sed -n 's/.* passed="\([0-9]*\)".*/\1/p' <<<"$counters"); f1=$(sed -n 's/.* failed="\([0-9]*\)".*/\1/p' <<<"$counters")
  # A skipped test is counted in total but not executed; notExecuted stays 0 for it.
  t=$(sed -n 's/.* total="\([0-9]*\)".*/\1/p' <<<"$counters"); e=$(sed -n 's/.* executed="\([0-9]*\)".*/\1/p' <<<"$counters")
  passed=$((passed + ${p:-0})); failed=$((failed + ${f1:-0})); skipped=$((skipped + ${t:-0} - ${e:-0}))
done
echo "${passed} passed, ${failed} failed, ${skipped} skipped"
exit $status
