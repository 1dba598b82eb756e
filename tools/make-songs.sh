#!/usr/bin/env bash
# Makes the song catalogue from tools/SongMaker/scores: note data and covers (committed), the song table,
# and the audio and previews that are missing or older than their score (build output, not committed).
# Pass --force-audio to render every song again.
set -euo pipefail
cd "$(dirname "$0")/.."
dotnet run --project tools/SongMaker -c Release -- --root . "$@"
