#!/usr/bin/env bash
# Builds and starts Zentra with its embedded backend. Extra arguments go to the app (see --help).
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")"
bash scripts/install-debian-packages.sh
dotnet build src/Zentra.Desktop -c Release -v quiet -nologo
exec dotnet src/Zentra.Desktop/bin/Release/net10.0/Zentra.Desktop.dll "$@"
