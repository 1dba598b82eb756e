#!/usr/bin/env bash
# Stops the local servers started by start.sh, each by its pid file.
set -uo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
data="${TESSERA_SERVER_DATA:-$here/.data}"
for server in backend collector model; do
  if [ -f "$data/$server.pid" ]; then kill "$(cat "$data/$server.pid")" 2>/dev/null; rm -f "$data/$server.pid"; fi
done
if [ -f "$data/battle.pid" ]; then
  pid=$(cat "$data/battle.pid")
  kill "$pid" 2>/dev/null
  # it lets its players leave their rooms first
  for _ in $(seq 1 50); do kill -0 "$pid" 2>/dev/null || break; sleep 0.1; done
  rm -f "$data/battle.pid"
fi
if [ -f "$data/redis.pid" ]; then kill "$(cat "$data/redis.pid")" 2>/dev/null; rm -f "$data/redis.pid"; fi
pgbin=$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -n 1)
if [ -n "$pgbin" ] && [ -s "$data/pg/PG_VERSION" ]; then
  if [ "$(id -u)" = 0 ]; then runuser -u postgres -- "$pgbin/pg_ctl" -D "$data/pg" -m fast stop >/dev/null 2>&1
  else "$pgbin/pg_ctl" -D "$data/pg" -m fast stop >/dev/null 2>&1; fi
fi
echo "servers stopped"
