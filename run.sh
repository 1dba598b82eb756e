#!/usr/bin/env bash
# Runs the game, first building it and the content it needs when they are not current. Build and content
# lines go to standard error, so what a command prints on standard output (autoplay's JSON) is its own.
# The game is published for this machine's runtime, self-contained and ReadyToRun as one composite image with
# the runtime's own libraries (compiled ahead, generics of the framework included, so it starts with little
# JIT work), under build/ready-to-run apart from the ordinary build that the tests use.
set -euo pipefail
cd "$(dirname "$0")"
[ -x tools/make-content.sh ] && tools/make-content.sh
out=build/ready-to-run/app
built=$out/.built
sources=()
for p in src Directory.Build.props Directory.Packages.props Tessera.slnx global.json .editorconfig; do
  [ -e "$p" ] && sources+=("$p")
done
if [ ! -f "$built" ] || [ -n "$(find "${sources[@]}" \( -name bin -o -name obj \) -prune -o -type f -newer "$built" -print -quit)" ]; then
  dotnet publish src/App -c Release --use-current-runtime --self-contained true -p:PublishReadyToRun=true \
    -p:PublishReadyToRunComposite=true -p:TesseraReadyToRun=true --artifacts-path build/ready-to-run -o "$out" -v q -nologo >&2
  touch "$built"
fi
exec "$out/Tessera.App" "$@"
