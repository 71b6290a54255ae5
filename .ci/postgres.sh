#!/usr/bin/env bash
# Starts a private PostgreSQL 15 cluster on 127.0.0.1 for the backend suite and prints the line
#   export HOOPCLASH_TEST_PG='Host=127.0.0.1;Port=...;Username=...;Password=...;Database=...'
# for the caller to eval:  eval "$(bash .ci/postgres.sh)"
# Progress goes to stderr; stdout carries only the export line. Stop it with the printed pg_ctl line.
set -euo pipefail

log() { echo "postgres.sh: $*" >&2; }

find_bin() {
  for d in /usr/lib/postgresql/15/bin /usr/lib/postgresql/*/bin; do
    [ -x "$d/initdb" ] && { echo "$d"; return 0; }
  done
  command -v initdb >/dev/null && { dirname "$(readlink -f "$(command -v initdb)")"; return 0; }
  return 1
}

BIN=$(find_bin || true)
if [ -z "$BIN" ]; then
  log "installing postgresql"
  export DEBIAN_FRONTEND=noninteractive
  apt-get update -qq >&2
  apt-get install -y -qq postgresql >&2
  BIN=$(find_bin)
fi

RUN_AS=()
if [ "$(id -u)" = "0" ]; then
  id postgres >/dev/null 2>&1 || useradd --system --home /var/lib/postgresql --shell /bin/bash postgres
  RUN_AS=(runuser -u postgres --)
fi

ROOT=$(mktemp -d /tmp/hoopclash-pg.XXXXXX)
DATA="$ROOT/data"; SOCK="$ROOT/sock"; mkdir -p "$SOCK"
[ ${#RUN_AS[@]} -gt 0 ] && chown -R postgres "$ROOT"

# A free port on loopback.
PORT=$(python3 -c 'import socket; s=socket.socket(); s.bind(("127.0.0.1",0)); print(s.getsockname()[1]); s.close()')
USER_NAME=hoopclash
PASSWORD=$(python3 -c 'import secrets; print(secrets.token_hex(16))')
DB=hoopclash_test

PWFILE="$ROOT/pw"; echo "$PASSWORD" > "$PWFILE"; chmod 600 "$PWFILE"
[ ${#RUN_AS[@]} -gt 0 ] && chown postgres "$PWFILE"

"${RUN_AS[@]}" "$BIN/initdb" -D "$DATA" -U "$USER_NAME" --pwfile="$PWFILE" -A scram-sha-256 -E UTF8 --no-instructions >/dev/null
rm -f "$PWFILE"
# Durable as in production (fsync, synchronous_commit and full_page_writes stay on: an answered
# write survives a kill). Sized for a load test instead of the tiny defaults: more shared buffers,
# WAL buffers and checkpoint room, and minimal WAL since this throwaway cluster has no replicas.
SETTINGS="-c max_connections=300 -c fsync=on -c synchronous_commit=on -c full_page_writes=on"
SETTINGS="$SETTINGS -c shared_buffers=256MB -c wal_buffers=16MB -c max_wal_size=2GB -c checkpoint_timeout=15min"
SETTINGS="$SETTINGS -c wal_level=minimal -c max_wal_senders=0"
"${RUN_AS[@]}" "$BIN/pg_ctl" -D "$DATA" -l "$ROOT/server.log" -w \
  -o "-c listen_addresses=127.0.0.1 -p $PORT -k $SOCK $SETTINGS" start >/dev/null
PGPASSWORD="$PASSWORD" "$BIN/createdb" -h 127.0.0.1 -p "$PORT" -U "$USER_NAME" "$DB"

log "PostgreSQL running on 127.0.0.1:$PORT (data $DATA); stop with: ${RUN_AS[*]} $BIN/pg_ctl -D $DATA stop"
echo "export HOOPCLASH_TEST_PG='Host=127.0.0.1;Port=$PORT;Username=$USER_NAME;Password=$PASSWORD;Database=$DB'"
# The caller stops the cluster with: $HOOPCLASH_TEST_PG_CTL stop
echo "export HOOPCLASH_TEST_PG_CTL='${RUN_AS[*]} $BIN/pg_ctl -D $DATA -m fast'"
