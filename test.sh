#!/usr/bin/env bash
# Installs what the tests need and runs every test project, then the backend's tests once more on PostgreSQL
# (set ZENTRA_SKIP_POSTGRES=1 to leave that pass out), then the backend as three instances behind haproxy
# (tools/scale-out-test.sh, about two minutes; ZENTRA_SKIP_SCALE=1 leaves it out), then builds, installs and removes the Debian package as root
# (set ZENTRA_SKIP_DEB=1 to leave that out). Window tests get a virtual display.
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")"
bash scripts/install-debian-packages.sh
bash scripts/install-node-packages.sh
dotnet build Zentra.slnx -c Release -v quiet -nologo
log="$(mktemp)"
trap 'rm -f "$log"' EXIT
status=0
xvfb-run -a -s "-screen 0 1280x1024x24" \
  dotnet test Zentra.slnx -c Release --no-build -nologo --logger "console;verbosity=normal" "$@" 2>&1 | tee "$log" || status=$?
if [ "${ZENTRA_SKIP_POSTGRES:-0}" != "1" ]; then
  echo "== backend tests on PostgreSQL"
  bash tools/test-server-postgres.sh -c Release --no-build --logger "console;verbosity=normal" 2>&1 | tee -a "$log" || status=$?
fi
if [ "${ZENTRA_SKIP_POSTGRES:-0}" != "1" ] && [ "${ZENTRA_SKIP_SCALE:-0}" != "1" ]; then
  echo "== backend as several instances"
  ZENTRA_SCALE_NO_BUILD=1 bash tools/scale-out-test.sh --logger "console;verbosity=normal" 2>&1 | tee -a "$log" || status=$?
fi
[ "${ZENTRA_SKIP_DEB:-0}" = "1" ] || { echo "== Debian package"; bash tools/test-deb.sh 2>&1 | tee -a "$log" || status=$?; }
# One closing line over all test runs.
count() { awk -v k="$1:" '$1 == k && $2 ~ /^[0-9]+$/ {s += $2} END {print s + 0}' "$log"; }
echo "tests: $(count Passed) passed, $(count Failed) failed, $(count Skipped) skipped"
exit "$status"
