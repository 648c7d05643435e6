#!/usr/bin/env bash
# Runs every test, the window tests included. On Debian it first installs, where missing, what the
# window tests need (a virtual display, Mesa's software GL, X libraries, xdotool).
set -euo pipefail
cd "$(dirname "$0")"

bash scripts/install-deps.sh

if ! command -v dotnet >/dev/null 2>&1; then
  echo "test.sh: the .NET 10 SDK is missing; install it (https://dot.net) and run again." >&2
  exit 1
fi

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
dotnet build Crease.slnx -c Release -nologo -v minimal
dotnet test Crease.slnx -c Release --no-build -nologo --logger "console;verbosity=normal" "$@"
