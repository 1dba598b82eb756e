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
# The local servers on loopback (PostgreSQL, the backend with the content server and the social peer, Redis, the
# battle server, the analytics collector, the model endpoint), started or reused when they are this checkout's,
# and the game pointed at them. When they cannot start the game runs offline, as a phone without network would.
# TESSERA_LOCAL_SERVERS=0 leaves them alone.
case "${1:-}" in
  autoplay|level|theme|drift|analytics) ;;
  *)
    if [ "${TESSERA_LOCAL_SERVERS:-1}" != 0 ]; then
      if { servers/needs.sh && servers/start.sh; } >&2; then
        at() { node -e "const b=require('./servers/backend/settings.js'); const s=require('./servers/battle/settings.js').load(); const p=require('./servers/peer-settings.js'); process.stdout.write(String($1))"; }
        export TESSERA_BACKEND_URL="${TESSERA_BACKEND_URL:-$(at "'http://' + b.host + ':' + b.port + '/parse'")}"
        export TESSERA_CONTENT_URL="${TESSERA_CONTENT_URL:-$(at "'http://' + b.host + ':' + b.port + '/content'")}"
        export TESSERA_SOCIAL_URL="${TESSERA_SOCIAL_URL:-$(at "'http://' + b.host + ':' + b.port + '/social'")}"
        export TESSERA_BATTLE_URL="${TESSERA_BATTLE_URL:-$(at "'http://' + s.host + ':' + s.battlePort")}"
        export TESSERA_BATTLE_LEGACY_URL="${TESSERA_BATTLE_LEGACY_URL:-$(at "'http://' + s.host + ':' + s.battleLegacyPort")}"
        export TESSERA_COLLECTOR_URL="${TESSERA_COLLECTOR_URL:-$(at "'http://' + b.host + ':' + p.collectorPort + '/collector'")}"
        export TESSERA_RECOMMENDATION_URL="${TESSERA_RECOMMENDATION_URL:-$(at "'http://' + b.host + ':' + p.modelPort + '/model/endpoints/result-screen/invocations'")}"
      else
        echo "local servers not started (above: why); the game runs offline" >&2
        export TESSERA_FORCE_OFFLINE=1
      fi
    fi
    ;;
esac
exec "$out/Tessera.App" "$@"
