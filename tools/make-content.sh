#!/usr/bin/env bash
# Makes the content that is a build output rather than a committed file (rendered audio, bundles).
# When nothing it reads or writes changed since the last make, it does nothing (the fingerprint is kept in
# tools/.content-made); --force makes everything again. Its lines go to standard error.
set -euo pipefail
cd "$(dirname "$0")/.."
exec 1>&2
stamp=tools/.content-made
force=0
[ "${1:-}" = "--force" ] && force=1

# Names, sizes and times of the makers' sources, the scores, the theme sources and everything they make.
fingerprint() {
  local paths=()
  for p in tools/SongMaker tools/BundleTool tools/make-content.sh tools/make-songs.sh tools/make-themes.sh \
           content/themes content/bundle_sources content/songs content/local_song content/bundles content/tables/song_data.tsv; do
    [ -e "$p" ] && paths+=("$p")
  done
  find "${paths[@]}" \( -name bin -o -name obj \) -prune -o -type f -printf '%p %s %T@\n' | LC_ALL=C sort | sha256sum | cut -d' ' -f1
}

if [ $force = 0 ] && [ -f "$stamp" ] && [ "$(cat "$stamp")" = "$(fingerprint)" ]; then
  exit 0
fi
songs=()
[ $force = 1 ] && songs+=(--force-audio)
[ -x tools/make-songs.sh ] && tools/make-songs.sh "${songs[@]}"
[ -x tools/make-themes.sh ] && tools/make-themes.sh
fingerprint > "$stamp"
exit 0
