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
# The local servers on loopback (backend and content, Redis, the battle server), and the game pointed at their
# battle server; the game still plays offline when they do not start. TESSERA_LOCAL_SERVERS=0 leaves them alone.
case "${1:-}" in
  autoplay|level|theme) ;;
  *)
    if [ "${TESSERA_LOCAL_SERVERS:-1}" != 0 ]; then
      { servers/needs.sh && servers/start.sh; } >&2 || echo "local servers not started: online features fail softly" >&2
      battle() { node -e "const s=require('./servers/battle/settings.js').load(); process.stdout.write('http://' + s.host + ':' + s.$1)" 2>/dev/null || true; }
      TESSERA_BATTLE_URL="${TESSERA_BATTLE_URL:-$(battle battlePort)}"
      TESSERA_BATTLE_LEGACY_URL="${TESSERA_BATTLE_LEGACY_URL:-$(battle battleLegacyPort)}"
      export TESSERA_BATTLE_URL TESSERA_BATTLE_LEGACY_URL
    fi
    ;;
esac
exec dotnet "$out/Tessera.App.dll" "$@"
