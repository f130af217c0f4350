#!/usr/bin/env bash
# Installs what the tests need and runs every test project. Window tests get a virtual display.
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")"
bash scripts/install-debian-packages.sh
dotnet build Zentra.slnx -c Release -v quiet -nologo
xvfb-run -a -s "-screen 0 1280x1024x24" \
  dotnet test Zentra.slnx -c Release --no-build -nologo --logger "console;verbosity=normal" "$@"
