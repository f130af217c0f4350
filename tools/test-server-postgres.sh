#!/usr/bin/env bash
# Runs the server tests against PostgreSQL: installs Debian's postgresql when missing (as root), starts the
# cluster, makes a test role, and runs tests/Zentra.Server.Tests with ZENTRA_TEST_POSTGRES set. Each test class
# gets its own database, dropped afterwards.
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")/.."
source tools/test-postgres-env.sh
dotnet test tests/Zentra.Server.Tests -nologo "$@"
