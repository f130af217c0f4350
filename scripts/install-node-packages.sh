#!/usr/bin/env bash
# Installs the npm packages the tests run through Node into their test folders: the standard EventSource client of
# the push channel tests, and the local S3-compatible server of the media store tests and tools/scale-out-test.sh.
# Without node and npm it says so and leaves them out: those tests then skip with the reason.
set -euo pipefail
here="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
if ! command -v node >/dev/null 2>&1 || ! command -v npm >/dev/null 2>&1; then
  echo "node/npm not found: the tests that run the EventSource client or the S3 stand-in will be skipped" >&2
  exit 0
fi
for folder in "$here/tests/Zentra.Server.Tests/Push/node" "$here/tests/Zentra.Server.Tests/Content/s3"; do
  (cd "$folder" && npm ci --no-audit --no-fund --loglevel=error) || \
    echo "npm could not install $folder: the tests that need it will be skipped" >&2
done
