#!/usr/bin/env bash
# Makes the content that is a build output rather than a committed file (rendered audio, bundles).
set -euo pipefail
cd "$(dirname "$0")/.."
[ -x tools/make-songs.sh ] && tools/make-songs.sh
[ -x tools/make-themes.sh ] && tools/make-themes.sh
exit 0
