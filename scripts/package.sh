#!/usr/bin/env bash
# Builds a player's archive of the game: self-contained (no .NET needed on the player's machine), one
# program file beside the drawing library, the content, a README and, on Linux, a desktop entry.
# Built on Linux for linux-x64 the program is compiled ahead of time to native code (it starts in a
# third of the time and needs less memory), for processors with AVX2 and FMA (x86-64-v3, 2013 on):
# with them it computes every fold exactly as the development build does on this machine. Elsewhere,
# or with --no-aot, it is one file with the runtime inside, ReadyToRun-compiled.
#
#   scripts/package.sh linux-x64|win-x64|osx-arm64 [--out DIR] [--no-aot] [--no-ready-to-run] [--no-single-file]
#
# Writes DIR/crease-RID.tar.gz (Linux, macOS) or DIR/crease-RID.zip (Windows); DIR defaults to dist/.
# The build runs in a folder of its own, so it never touches the tree's bin/ and obj/ (which tests may be using).
set -euo pipefail
root="$(cd "$(dirname "$0")/.." && pwd)"

usage() { echo "usage: scripts/package.sh linux-x64|win-x64|osx-arm64 [--out DIR] [--no-aot] [--no-ready-to-run] [--no-single-file]" >&2; exit 2; }

rid="${1:-}"
[ $# -gt 0 ] && shift
out="$root/dist"
r2r=true
single=true
aot=true
while [ $# -gt 0 ]; do
  case "$1" in
    --out) [ $# -ge 2 ] || usage; out="$2"; shift 2 ;;
    --no-aot) aot=false; shift ;;
    --no-ready-to-run) r2r=false; shift ;;
    --no-single-file) single=false; shift ;;
    *) usage ;;
  esac
done
case "$rid" in
  linux-x64|osx-arm64) exe=crease; kind=tar.gz ;;
  win-x64) exe=crease.exe; kind=zip ;;
  *) usage ;;
esac
command -v dotnet >/dev/null 2>&1 || { echo "package.sh: the .NET 10 SDK is needed to build (dotnet is not on PATH)" >&2; exit 1; }
if [ "$kind" = zip ] && ! command -v zip >/dev/null 2>&1 && ! command -v python3 >/dev/null 2>&1; then
  echo "package.sh: making a .zip needs zip or python3" >&2; exit 1
fi

mkdir -p "$out"
out="$(cd "$out" && pwd)"
work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT
name="crease-$rid"
stage="$work/$name"

# Native code is made by the platform's own toolchain, so only for the system the build runs on.
[ "$rid" = linux-x64 ] && [ "$(uname -s)-$(uname -m)" = Linux-x86_64 ] || aot=false
if $aot; then
  command -v gcc >/dev/null 2>&1 || command -v clang >/dev/null 2>&1 \
    || { echo "package.sh: compiling ahead of time needs gcc or clang (or build with --no-aot)" >&2; exit 1; }
  form=(-p:PublishAot=true -p:IlcInstructionSet=x86-64-v3)
else
  form=(-p:PublishReadyToRun="$r2r" -p:PublishSingleFile="$single")
fi

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
dotnet publish "$root/src/Crease/Crease.csproj" -c Release -r "$rid" --self-contained true \
  "${form[@]}" -p:DebugType=none -p:GenerateDocumentationFile=false \
  --artifacts-path "$work/build" -o "$stage" -nologo -v minimal

# A build without its level package or its icon would start, but show no level: refuse to ship it.
for f in "$exe" content/crease.pak content/icon.png content/fonts/DejaVuSans.ttf; do
  [ -f "$stage/$f" ] || { echo "package.sh: the published build lacks $f" >&2; exit 1; }
done

cp "$root/packaging/README.txt" "$stage/README.txt"
if [ "$rid" = linux-x64 ]; then
  cp "$root/packaging/crease.desktop" "$stage/crease.desktop"
  cp "$root/packaging/install-desktop-entry.sh" "$stage/install-desktop-entry.sh"
  cp "$root/content/icon.png" "$stage/crease.png"
  chmod 755 "$stage/install-desktop-entry.sh"
fi
# Files readable by all and nothing writable by others, whoever unpacks it (the runtime's libraries come 0744).
chmod -R u+rwX,go+rX,go-w "$stage"
[ "$kind" = tar.gz ] && chmod 755 "$stage/$exe"

archive="$out/$name.$kind"
rm -f "$archive"
if [ "$kind" = tar.gz ]; then
  tar -C "$work" --sort=name --owner=0 --group=0 --numeric-owner -czf "$archive" "$name"
elif command -v zip >/dev/null 2>&1; then
  (cd "$work" && zip -qr -X "$archive" "$name")
else
  (cd "$work" && python3 -m zipfile -c "$archive" "$name")
fi
size=$(du -k "$archive" | cut -f1)
unpacked=$(du -sk "$stage" | cut -f1)
echo "package.sh: $archive ($((size / 1024)) MB; $((unpacked / 1024)) MB unpacked)"
