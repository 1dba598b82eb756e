#!/usr/bin/env bash
# Installs what the local servers need on a Debian machine (as root): PostgreSQL, Redis, curl and Node.js.
set -euo pipefail
[ "$(id -u)" = 0 ] && command -v apt-get >/dev/null || exit 0
need=()
for pkg in postgresql redis-server curl; do dpkg -s "$pkg" >/dev/null 2>&1 || need+=("$pkg"); done
command -v node >/dev/null || need+=(nodejs)
command -v npm >/dev/null || need+=(npm)
if [ ${#need[@]} -gt 0 ]; then
  apt-get update -qq
  DEBIAN_FRONTEND=noninteractive apt-get install -y -qq "${need[@]}" >/dev/null
fi
