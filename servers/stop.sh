#!/usr/bin/env bash
# Stops the local servers started by start.sh.
set -uo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
data="${TESSERA_SERVER_DATA:-$here/.data}"
for server in backend collector model; do
  if [ -f "$data/$server.pid" ]; then kill "$(cat "$data/$server.pid")" 2>/dev/null; rm -f "$data/$server.pid"; fi
done
pgbin=$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -n 1)
if [ -n "$pgbin" ] && [ -s "$data/pg/PG_VERSION" ]; then
  if [ "$(id -u)" = 0 ]; then runuser -u postgres -- "$pgbin/pg_ctl" -D "$data/pg" -m fast stop >/dev/null 2>&1
  else "$pgbin/pg_ctl" -D "$data/pg" -m fast stop >/dev/null 2>&1; fi
fi
echo "servers stopped"
