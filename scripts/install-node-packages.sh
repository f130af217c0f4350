#!/usr/bin/env bash
# Installs the npm packages the tests run through Node (the standard EventSource client of the push channel tests)
# into their test folder. Without node and npm it says so and leaves them out: those tests then skip with the reason.
set -euo pipefail
here="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
folder="$here/tests/Zentra.Server.Tests/Push/node"
if ! command -v node >/dev/null 2>&1 || ! command -v npm >/dev/null 2>&1; then
  echo "node/npm not found: the push channel tests with the standard EventSource client will be skipped" >&2
  exit 0
fi
(cd "$folder" && npm ci --no-audit --no-fund --loglevel=error) || {
  echo "npm could not install $folder: the push channel tests with the standard EventSource client will be skipped" >&2
  exit 0
}
