# Sourced by the scripts that test against PostgreSQL: installs Debian's postgresql when missing (as root), starts
# the cluster, makes the test role and exports ZENTRA_TEST_POSTGRES, a connection to its server.
if ! command -v pg_ctlcluster >/dev/null; then
  if [ "$(id -u)" -ne 0 ]; then echo "postgresql is not installed; run as root to install it" >&2; exit 1; fi
  apt-get install -y postgresql
fi
version="$(ls /etc/postgresql | sort -n | tail -1)"
pg_ctlcluster "$version" main start 2>/dev/null || true
password="${ZENTRA_TEST_PG_PASSWORD:-zentra-test}"
su postgres -c "psql -qtc \"SELECT 1 FROM pg_roles WHERE rolname='zentra_test'\"" | grep -q 1 \
  || su postgres -c "psql -qc \"CREATE ROLE zentra_test LOGIN CREATEDB PASSWORD '$password'\""
# Dropping a test database WITH (FORCE) ends its other sessions, an autovacuum worker among them.
su postgres -c "psql -qc \"GRANT pg_signal_backend TO zentra_test\"" >/dev/null
export ZENTRA_TEST_POSTGRES="Host=127.0.0.1;Username=zentra_test;Password=$password;Database=postgres"
