#!/usr/bin/env bash
# Starts the local servers on loopback: PostgreSQL (own cluster under servers/.data), the backend (with the
# social network's peer and the share server), Redis and the battle server, the analytics collector and the
# recommendation model endpoint, then seeds the fixture players.
# Usage: servers/start.sh        (idempotent: reuses this checkout's servers; waits until each answers; refuses
# a port another program holds)
set -euo pipefail
here="$(cd "$(dirname "$0")" && pwd)"
cfg() { node -e "const s=require('$here/backend/settings.js'); process.stdout.write(String(s['$1']))"; }
bcfg() { node -e "const s=require('$here/battle/settings.js').load(); process.stdout.write(String(s['$1']))"; }

data="${TESSERA_SERVER_DATA:-$here/.data}"
mkdir -p "$data"

# A port that answers is reused only when this checkout's server answers there: the pid file in the data folder
# names a live process started from this checkout. Anything else on the port is refused, never stopped.
listening() { (exec 3<>"/dev/tcp/127.0.0.1/$1") 2>/dev/null; }
ours() { # name, and a text the process's command line holds
  local f="$data/$1.pid" pid
  [ -f "$f" ] && pid=$(cat "$f") && kill -0 "$pid" 2>/dev/null || return 1
  tr '\0' ' ' <"/proc/$pid/cmdline" 2>/dev/null | grep -qF -- "$2"
}
refuse() { # name, port
  echo "port $2 is taken by something that is not this checkout's $1 (no live server of ours in $data/$1.pid):" \
    "stop it, or give this checkout other ports (servers/README.md)" >&2
  exit 1
}
# Starts a node server of this checkout (name, script, port, health address) unless it already answers there.
serve() {
  if listening "$3"; then
    ours "$1" "$here/$2" || refuse "$1" "$3"
    return 0
  fi
  nohup node "$here/$2" >"$data/$1.log" 2>&1 &
  echo $! >"$data/$1.pid"
  for _ in $(seq 1 150); do
    curl -fs "$4" >/dev/null 2>&1 && return 0
    sleep 0.2
  done
  echo "$1 did not start:" >&2; tail -20 "$data/$1.log" >&2; exit 1
}
pgbin=$(ls -d /usr/lib/postgresql/*/bin 2>/dev/null | sort -V | tail -n 1)
[ -n "$pgbin" ] || { echo "PostgreSQL is not installed" >&2; exit 1; }

[ -d "$here/backend/node_modules/parse-server" ] || (cd "$here/backend" && npm ci --no-audit --no-fund --silent)
if [ ! -f "$here/battle/node_modules/.package-lock.json" ] || [ "$here/battle/package-lock.json" -nt "$here/battle/node_modules/.package-lock.json" ]; then
  (cd "$here/battle" && npm ci --no-audit --no-fund --silent)
fi
[ -d "$here/model/node_modules/aws4" ] || (cd "$here/model" && npm ci --no-audit --no-fund --silent)

pgport=$(cfg pgPort); dbname=$(cfg databaseName); dbuser=$(cfg databaseUser); dbpass=$(cfg databasePassword)
pgdata="$data/pg"
as_pg() { if [ "$(id -u)" = 0 ]; then runuser -u postgres -- "$@"; else "$@"; fi; }

if [ ! -s "$pgdata/PG_VERSION" ]; then
  mkdir -p "$pgdata"
  [ "$(id -u)" = 0 ] && chown postgres "$data" "$pgdata"
  as_pg "$pgbin/initdb" -D "$pgdata" -A trust -U postgres >/dev/null
fi
# A cluster left running on another port (other settings) is restarted on ours.
if as_pg "$pgbin/pg_ctl" -D "$pgdata" status >/dev/null 2>&1 && ! "$pgbin/pg_isready" -q -h 127.0.0.1 -p "$pgport"; then
  as_pg "$pgbin/pg_ctl" -D "$pgdata" -m fast -w stop >/dev/null
fi
if ! as_pg "$pgbin/pg_ctl" -D "$pgdata" status >/dev/null 2>&1; then
  listening "$pgport" && refuse postgres "$pgport"
  as_pg "$pgbin/pg_ctl" -D "$pgdata" -l "$pgdata/server.log" -w \
    -o "-p $pgport -c listen_addresses=127.0.0.1 -k /tmp" start >/dev/null
fi
psql=( "$pgbin/psql" -h 127.0.0.1 -p "$pgport" -U postgres -v ON_ERROR_STOP=1 -qtA )
if [ -z "$(as_pg "${psql[@]}" -c "select 1 from pg_roles where rolname='$dbuser'")" ]; then
  as_pg "${psql[@]}" -c "create role \"$dbuser\" login password '$dbpass'"
fi
if [ -z "$(as_pg "${psql[@]}" -c "select 1 from pg_database where datname='$dbname'")" ]; then
  as_pg "${psql[@]}" -c "create database \"$dbname\" owner \"$dbuser\""
fi

host=$(cfg host); port=$(cfg port)
serve backend backend/index.js "$port" "http://$host:$port/health"
# Redis for the battle server: loopback, no persistence, daemonized with its pid file in the data folder.
redisport=$(bcfg redisPort); battleport=$(bcfg battlePort); battlehost=$(bcfg host)
if listening "$redisport"; then
  # ours when the Redis answering there is the process of our pid file
  { [ -f "$data/redis.pid" ] && redis-cli -h 127.0.0.1 -p "$redisport" info server 2>/dev/null | grep -q "^process_id:$(cat "$data/redis.pid")"; } \
    || refuse redis "$redisport"
else
  redis-server --port "$redisport" --bind 127.0.0.1 --save '' --appendonly no --daemonize yes \
    --pidfile "$data/redis.pid" --dir "$data" --logfile "$data/redis.log"
  for _ in $(seq 1 100); do
    redis-cli -h 127.0.0.1 -p "$redisport" ping >/dev/null 2>&1 && break
    sleep 0.1
  done
  redis-cli -h 127.0.0.1 -p "$redisport" ping >/dev/null || { echo "redis did not start:" >&2; tail -20 "$data/redis.log" >&2; exit 1; }
fi
serve battle battle/index.js "$battleport" "http://$battlehost:$battleport/health"
# The small peers: each on its own port, each with its pid file in the data folder.
pcfg() { node -e "const s=require('$here/peer-settings.js'); process.stdout.write(String(s['$1']))"; }
collectorport=$(pcfg collectorPort); modelport=$(pcfg modelPort)
serve collector collector/server.js "$collectorport" "http://$host:$collectorport/health"
serve model model/server.js "$modelport" "http://$host:$modelport/health"
# The fixture players' cloud copies, boards and challenge rows (idempotent: every start runs it).
node "$here/seed.js" >"$data/seed.log" 2>&1 || { echo "seed failed:" >&2; tail -5 "$data/seed.log" >&2; exit 1; }
echo "servers up: backend http://$host:$port (parse at /parse, content at /content, social network at /social, share server at /shareResult), postgres 127.0.0.1:$pgport," \
  "battle http://$battlehost:$battleport (redis 127.0.0.1:$redisport), collector http://$host:$collectorport/collector, model http://$host:$modelport/model"
