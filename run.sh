#!/usr/bin/env bash
# Runs the game, first building it and the content it needs when they are not current. Build and content
# lines go to standard error, so what a command prints on standard output (autoplay's JSON) is its own.
set -euo pipefail
cd "$(dirname "$0")"
[ -x tools/make-content.sh ] && tools/make-content.sh
out=src/App/bin/Release/net10.0
built=$out/.built
sources=()
for p in src Directory.Build.props Directory.Packages.props Tessera.slnx global.json .editorconfig; do
  [ -e "$p" ] && sources+=("$p")
done
if [ ! -f "$built" ] || [ -n "$(find "${sources[@]}" \( -name bin -o -name obj \) -prune -o -type f -newer "$built" -print -quit)" ]; then
  dotnet build src/App -c Release -v q -nologo >&2
  touch "$built"
fi
exec dotnet "$out/Tessera.App.dll" "$@"
