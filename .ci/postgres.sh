#!/usr/bin/env bash
# Starts a local PostgreSQL for the service tests and prints the variable that points them at it.
# Idempotent; run as root. Usage: eval "$(bash .ci/postgres.sh)"
set -euo pipefail

log() { echo "postgres.sh: $*" >&2; }

if ! command -v pg_ctlcluster >/dev/null 2>&1 || ! ls /usr/lib/postgresql/*/bin/postgres >/dev/null 2>&1; then
    log "installing postgresql"
    export DEBIAN_FRONTEND=noninteractive
    apt-get update -qq >&2
    apt-get install -y -qq postgresql >&2
fi

version="$(ls /usr/lib/postgresql | sort -V | tail -n 1)"
if ! pg_lsclusters -h 2>/dev/null | awk '{print $1" "$2}' | grep -qx "$version main"; then
    log "creating cluster $version main"
    pg_createcluster "$version" main >&2
fi
if ! pg_lsclusters -h | awk -v v="$version" '$1==v && $2=="main" {print $4}' | grep -qx online; then
    log "starting cluster $version main"
    pg_ctlcluster "$version" main start >&2
fi

# Wait until it answers.
for _ in $(seq 1 30); do
    if su postgres -c "psql -qtAc 'SELECT 1'" >/dev/null 2>&1; then break; fi
    sleep 1
done

psql_admin() { su postgres -c "psql -v ON_ERROR_STOP=1 -qtA -c \"$1\""; }

# Test runs start many short-lived services side by side, each with its own connection pool.
if [ "$(psql_admin "SHOW max_connections")" -lt 300 ]; then
    log "raising max_connections to 300"
    psql_admin "ALTER SYSTEM SET max_connections = 300" >&2
    pg_ctlcluster "$version" main restart >&2
    for _ in $(seq 1 30); do
        if su postgres -c "psql -qtAc 'SELECT 1'" >/dev/null 2>&1; then break; fi
        sleep 1
    done
fi

if [ "$(psql_admin "SELECT 1 FROM pg_roles WHERE rolname = 'quillmere'")" != "1" ]; then
    log "creating role quillmere"
    psql_admin "CREATE ROLE quillmere LOGIN PASSWORD 'quillmere'" >&2
fi
if [ "$(psql_admin "SELECT 1 FROM pg_database WHERE datname = 'quillmere_test'")" != "1" ]; then
    log "creating database quillmere_test"
    psql_admin "CREATE DATABASE quillmere_test OWNER quillmere" >&2
fi

echo 'export QUILLMERE_TEST_POSTGRES="Host=127.0.0.1;Port=5432;Username=quillmere;Password=quillmere;Database=quillmere_test"'
