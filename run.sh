#!/usr/bin/env bash
# Runs the game in a window (builds it and the content it needs first).
set -euo pipefail
cd "$(dirname "$0")"
[ -x tools/make-content.sh ] && tools/make-content.sh
exec dotnet run -c Release --project src/App -- "$@"
