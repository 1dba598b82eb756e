#!/usr/bin/env bash
# Installs what the tests need (fresh Debian, as root) and runs every test.
set -euo pipefail
cd "$(dirname "$0")"

if [ "$(id -u)" = 0 ] && command -v apt-get >/dev/null; then
  need=()
  for pkg in xvfb xauth libgl1-mesa-dri libglx-mesa0 libasound2 liblzma5 xz-utils postgresql redis-server curl; do
    dpkg -s "$pkg" >/dev/null 2>&1 || need+=("$pkg")
  done
  # Node.js may come from elsewhere than Debian: ask for the commands, not the packages.
  command -v node >/dev/null || need+=(nodejs)
  command -v npm >/dev/null || need+=(npm)
  if [ ${#need[@]} -gt 0 ]; then
    apt-get update -qq
    DEBIAN_FRONTEND=noninteractive apt-get install -y -qq "${need[@]}" >/dev/null
  fi
fi

# Sound: a null ALSA device where the machine has no sound card; content the build makes.
for step in tools/alsa-null.sh tools/make-content.sh; do
  [ -x "$step" ] && "$step"
done

dotnet build -v q -nologo

# Tests write preferences and caches: keep them out of the user's own data folder (a folder of its own, removed
# at the end, unless TESSERA_DATA names one).
made_data=""
if [ -z "${TESSERA_DATA:-}" ]; then made_data=$(mktemp -d /tmp/tessera-test-data.XXXXXX); export TESSERA_DATA="$made_data"; fi
runs=$(mktemp -d)
displays=()
cleanup() {
  servers/stop.sh >/dev/null
  for p in "${displays[@]}"; do kill "$p" 2>/dev/null || true; done
  rm -rf "$runs"; [ -n "$made_data" ] && rm -rf "$made_data"; return 0
}

# The local servers on loopback, for the integration tests: this checkout's own (a port another program holds is
# refused with a message, never taken over).
trap cleanup EXIT
servers/start.sh

# A display of its own for each test process that opens windows (xvfb-run -a races when several start at once).
display=""
new_display() {
  local n=90
  while [ -e "/tmp/.X$n-lock" ] || [ -e "/tmp/.X11-unix/X$n" ]; do n=$((n + 1)); done
  Xvfb ":$n" -screen 0 1280x1024x24 -nolisten tcp -noreset >/dev/null 2>&1 &
  displays+=($!)
  for _ in $(seq 100); do [ -e "/tmp/.X11-unix/X$n" ] && break; sleep 0.1; done
  display=":$n"
}

# The battle server's own tests (node's runner), over the Redis that start.sh runs: first and alone, since
# their storms of connections time out on a machine busy with the rest.
status=0
(cd servers/battle && node --test test/) >"$runs/battle.log" 2>&1 || status=1
{ echo "== battle (exit $status)"; cat "$runs/battle.log"; } | tee -a "$runs/all.log"

# Every test process at once, each with its own data folder and display. The engine is one per process, so
# Game.Tests runs as the groups of tests/game-test-groups.txt side by side.
pids=()
servers=1
start() { # NAME COMMAND...   (servers=0: its tests may not reach the local servers)
  local name=$1; shift
  new_display
  mkdir -p "$TESSERA_DATA/$name"
  # a group without the servers also keeps its games away from them: their recordings and fixture players
  # belong to the server groups' tests (a port nothing listens on; a content test starts its own server)
  local away=()
  if [ "$servers" = 0 ]; then
    local nowhere=http://127.0.0.1:9
    away=(TESSERA_BACKEND_URL=$nowhere/parse TESSERA_CONTENT_URL=$nowhere/content TESSERA_SOCIAL_URL=$nowhere/social
      TESSERA_BATTLE_URL=$nowhere TESSERA_BATTLE_LEGACY_URL=$nowhere TESSERA_COLLECTOR_URL=$nowhere/collector
      TESSERA_RECOMMENDATION_URL=$nowhere/model/endpoints/result-screen/invocations)
  fi
  env "${away[@]}" DISPLAY=$display TESSERA_DATA=$TESSERA_DATA/$name TESSERA_TEST_GROUP=$name TESSERA_TEST_SERVERS=$servers "$@" >"$runs/$name.log" 2>&1 &
  pids+=("$!:$name")
}
# The tree stays formatted as .editorconfig says.
start format dotnet format --verify-no-changes -v q
start engine dotnet test tests/Tessera.Tests --no-build -nologo
start songmaker dotnet test tests/SongMaker.Tests --no-build -nologo
listed=()
serving=()
either() { local f="" p; for p in "$@"; do f="$f|FullyQualifiedName~$p"; done; echo "(${f#|})"; }
while read -r name first rest; do
  case "$name" in '' | '#'*) continue ;; esac
  read -ra parts <<<"${first#servers:} $rest"
  case "$first" in
    servers:*)
      serving+=("${parts[@]}")
      servers=1; filter="Uses=servers&$(either "${parts[@]}")" ;;
    servers)
      servers=1; filter="Uses=servers"
      for l in "${serving[@]}"; do filter="$filter&FullyQualifiedName!~$l"; done ;;
    '*')
      servers=0; filter="Uses!=servers"
      for l in "${listed[@]}"; do filter="$filter&FullyQualifiedName!~$l"; done ;;
    *)
      listed+=("${parts[@]}")
      servers=0; filter="Uses!=servers&$(either "${parts[@]}")" ;;
  esac
  if [ "${name#!}" != "$name" ]; then
    # a group marked ! runs alone, before the groups after it start
    name=${name#!}
    start "$name" dotnet test tests/Game.Tests --no-build -nologo --filter "$filter"
    rc=0; wait "${pids[-1]%%:*}" || rc=$?
    pids[-1]="done$rc:$name"
  else
    start "$name" dotnet test tests/Game.Tests --no-build -nologo --filter "$filter"
  fi
done <tests/game-test-groups.txt

for entry in "${pids[@]}"; do
  name=${entry#*:}
  rc=0
  case "$entry" in
    done*) rc=${entry%%:*}; rc=${rc#done} ;;
    *) wait "${entry%%:*}" || rc=$? ;;
  esac
  [ "$rc" = 0 ] || status=1
  { echo "== $name (exit $rc)"; cat "$runs/$name.log"; } | tee -a "$runs/all.log"
done
# One closing line over all test projects and the server's tests.
awk '/(Passed|Failed)! +- +Failed:/ { gsub(",", ""); for (i = 1; i <= NF; i++) { if ($i == "Failed:") f += $(i+1); if ($i == "Passed:") p += $(i+1); if ($i == "Skipped:") s += $(i+1) } }
     /^# pass [0-9]+$/ { p += $3 } /^# fail [0-9]+$/ { f += $3 } /^# skipped [0-9]+$/ { s += $3 }
     END { printf "%d passed, %d failed, %d skipped\n", p, f, s }' "$runs/all.log"
exit $status
