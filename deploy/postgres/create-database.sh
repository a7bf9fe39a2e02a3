#!/usr/bin/env bash
# Makes the PostgreSQL role and database of the game-backend service with the least it needs, and
# writes the connection string, the per-process pool (Storage__PoolSize) and the number of processes
# (Storage__Processes, which each instance checks against max_connections at start) into the
# service's secret environment file.
#
#   sudo deploy/postgres/create-database.sh --instances 4 --pool 20 [--env-file /etc/quillmere/server.env]
#
# What the role gets: LOGIN and nothing else (no superuser, no CREATEDB/CREATEROLE, no
# replication, no bypassing row security), CONNECT on its database, and one schema of its own
# ("quillmere") where the service makes and changes its tables at start. It cannot create other
# schemas or write in "public" (CONNECT and TEMP are taken from PUBLIC on this database; other
# databases keep their own grants). Its connection limit is instances x pool + 2 (a psql session and a pg_dump), so a
# misconfigured pool fails on this role instead of taking the server's last connections.
#
# Runs as root (through `runuser -u postgres`) or as any PostgreSQL superuser given by the usual
# PGHOST/PGPORT/PGUSER variables. Run again to change the pool or set a new password (--new-password);
# it never drops anything.
# Options:
#   --instances N   service processes that will share the database (default 4)
#   --pool N        connections each process may open (default 20; the service's per-process pool)
#   --database D    database name (default quillmere); --role R (default quillmere)
#   --host H        host written into the connection string (default 127.0.0.1)
#   --env-file F    file to write Storage__ConnectionString=, Storage__PoolSize= and Storage__Processes= into (default /etc/quillmere/server.env;
#                   "-" prints nothing and leaves files alone)
#   --new-password  make a new password even when the role exists
set -euo pipefail

instances=4 pool=20 database=quillmere role=quillmere host=127.0.0.1
env_file=/etc/quillmere/server.env new_password=""
while [ $# -gt 0 ]; do
  case $1 in
    --instances) instances=$2; shift 2 ;;
    --pool) pool=$2; shift 2 ;;
    --database) database=$2; shift 2 ;;
    --role) role=$2; shift 2 ;;
    --host) host=$2; shift 2 ;;
    --env-file) env_file=$2; shift 2 ;;
    --new-password) new_password=1; shift ;;
    *) echo "unknown option $1 (see the head of this script)" >&2; exit 2 ;;
  esac
done
# Names go into SQL as identifiers: allow only the plain form, so nothing needs quoting.
for name in "$database" "$role"; do
  [[ $name =~ ^[a-z_][a-z0-9_]{0,62}$ ]] || { echo "'$name': use lower-case letters, digits and _" >&2; exit 2; }
done
[[ $instances =~ ^[1-9][0-9]*$ && $pool =~ ^[1-9][0-9]*$ ]] || { echo "--instances and --pool are whole numbers" >&2; exit 2; }
limit=$((instances * pool + 2))

# psql as a superuser: the local postgres account when run as root without PGHOST.
if [ "$(id -u)" = 0 ] && [ -z "${PGHOST:-}" ]; then
  admin_psql() { runuser -u postgres -- psql -X -v ON_ERROR_STOP=1 -qtA "$@"; }
else
  admin_psql() { psql -X -v ON_ERROR_STOP=1 -qtA "$@"; }
fi

max_connections=$(admin_psql -d postgres -c "SHOW max_connections")
port=$(admin_psql -d postgres -c "SHOW port")
reserved=$(admin_psql -d postgres -c "SHOW superuser_reserved_connections")
others=$(admin_psql -d postgres -c "SELECT COALESCE(SUM(rolconnlimit), 0) FROM pg_roles WHERE rolconnlimit > 0 AND rolname <> '$role'")
if [ $((limit + reserved + others)) -gt "$max_connections" ]; then
  echo "max_connections is $max_connections: $instances instances x $pool + 2 = $limit for $role," \
       "$reserved reserved and $others promised to other roles do not fit." >&2
  echo "Raise it (ALTER SYSTEM SET max_connections = $((limit + reserved + others + 10)); then restart PostgreSQL) or lower --pool." >&2
  exit 1
fi

password=""
exists=$(admin_psql -d postgres -c "SELECT 1 FROM pg_roles WHERE rolname = '$role'")
if [ "$exists" != 1 ] || [ -n "$new_password" ]; then
  # Hex only: nothing in it needs escaping in SQL or in a connection string.
  password=$(openssl rand -hex 24)
fi

# The statements go on standard input (never on a command line that ps shows), and the password
# is kept out of the server's statement log for this session.
{
  echo "SET log_statement = 'none'; SET log_min_duration_statement = -1;"
  if [ "$exists" != 1 ]; then
    echo "CREATE ROLE $role LOGIN NOSUPERUSER NOCREATEDB NOCREATEROLE NOINHERIT NOREPLICATION NOBYPASSRLS;"
  fi
  if [ -n "$password" ]; then
    echo "SET password_encryption = 'scram-sha-256'; ALTER ROLE $role PASSWORD '$password';"
  fi
  echo "ALTER ROLE $role CONNECTION LIMIT $limit;"
} | admin_psql -d postgres >/dev/null

if [ "$(admin_psql -d postgres -c "SELECT 1 FROM pg_database WHERE datname = '$database'")" != 1 ]; then
  # Owned by the administrator, not by the service's role: the role cannot change the database.
  admin_psql -d postgres -c "CREATE DATABASE $database ENCODING 'UTF8' TEMPLATE template0" >/dev/null
fi
admin_psql -d "$database" >/dev/null <<SQL
REVOKE ALL ON DATABASE $database FROM PUBLIC;
GRANT CONNECT ON DATABASE $database TO $role;
REVOKE ALL ON SCHEMA public FROM PUBLIC;
CREATE SCHEMA IF NOT EXISTS quillmere AUTHORIZATION $role;
-- The service names no schema in its connection string: it works in the role's own one.
ALTER ROLE $role IN DATABASE $database SET search_path = quillmere;
SQL

echo "role $role (connection limit $limit) and database $database ready; max_connections $max_connections" >&2
if [ -n "$password" ] && [ "$env_file" != "-" ]; then
  line="Storage__ConnectionString=Host=$host;Port=$port;Database=$database;Username=$role;Password=$password"
  install -d -m 0755 "$(dirname "$env_file")"
  touch "$env_file"
  chmod 0600 "$env_file"
  # Replace the lines if the file has them; keep every other line (the admin key).
  tmp=$(mktemp "$env_file.XXXXXX")
  grep -v -E '^Storage__(ConnectionString|PoolSize|Processes)=' "$env_file" >"$tmp" || true
  printf '%s\nStorage__PoolSize=%s\nStorage__Processes=%s\n' "$line" "$pool" "$instances" >>"$tmp"
  chmod 0600 "$tmp"
  mv "$tmp" "$env_file"
  echo "connection string, pool size and process count written to $env_file" >&2
elif [ "$env_file" != "-" ] && [ -f "$env_file" ] && grep -q '^Storage__ConnectionString=' "$env_file"; then
  # Same password: only the pool size and the process count follow --pool and --instances. A pool
  # size left in the connection string by an older version of this script would win over
  # Storage__PoolSize, so it is taken out.
  tmp=$(mktemp "$env_file.XXXXXX")
  grep -v -E '^Storage__(PoolSize|Processes)=' "$env_file" |
    sed -E "/^Storage__ConnectionString=/ s/;?Maximum Pool Size=[0-9]+//" >"$tmp" || true
  printf 'Storage__PoolSize=%s\nStorage__Processes=%s\n' "$pool" "$instances" >>"$tmp"
  chmod 0600 "$tmp"
  mv "$tmp" "$env_file"
  echo "password unchanged; pool size $pool and $instances processes set in $env_file (--new-password makes a new password)" >&2
else
  echo "password unchanged (--new-password makes a new one and writes it to the env file)" >&2
fi
