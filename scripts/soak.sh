#!/usr/bin/env bash
# Plays the game in a virtual window for a while with random drags, undos, hints, restarts and panel
# clicks, then reports memory and progress. Usage: scripts/soak.sh [MINUTES] [SEED] (default 10, 9).
set -euo pipefail
cd "$(dirname "$0")/.."

bash scripts/install-deps.sh
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
export CREASE_SOAK_MINUTES="${1:-10}" CREASE_SOAK_SEED="${2:-9}"

dotnet build Crease.slnx -c Release -nologo -v minimal
dotnet test tests/Crease.Window.Tests -c Release --no-build -nologo \
  --filter "FullyQualifiedName~SoakTests" --logger "console;verbosity=detailed"
