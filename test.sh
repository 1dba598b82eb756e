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
# The tree stays formatted as .editorconfig says.
dotnet format --verify-no-changes -v q

# Tests write preferences and caches: keep them out of the user's own data folder (a folder of its own, removed
# at the end, unless TESSERA_DATA names one).
made_data=""
if [ -z "${TESSERA_DATA:-}" ]; then made_data=$(mktemp -d /tmp/tessera-test-data.XXXXXX); export TESSERA_DATA="$made_data"; fi
log=$(mktemp)
cleanup() { servers/stop.sh >/dev/null; rm -f "$log"; [ -n "$made_data" ] && rm -rf "$made_data"; return 0; }

# The local servers on loopback, for the integration tests: this checkout's own (a port another program holds is
# refused with a message, never taken over).
trap cleanup EXIT
servers/start.sh

status=0
# The battle server's own tests (node's runner), over the Redis that start.sh runs.
(cd servers/battle && node --test test/) 2>&1 | tee "$log" || status=$?
xvfb-run -a -s "-screen 0 1280x1024x24" dotnet test --no-build -nologo 2>&1 | tee -a "$log" || status=$?
# One closing line over all test projects and the server's tests.
awk '/(Passed|Failed)! +- +Failed:/ { gsub(",", ""); for (i = 1; i <= NF; i++) { if ($i == "Failed:") f += $(i+1); if ($i == "Passed:") p += $(i+1); if ($i == "Skipped:") s += $(i+1) } }
     /^# pass [0-9]+$/ { p += $3 } /^# fail [0-9]+$/ { f += $3 } /^# skipped [0-9]+$/ { s += $3 }
     END { printf "%d passed, %d failed, %d skipped\n", p, f, s }' "$log"
exit $status
