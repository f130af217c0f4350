#!/usr/bin/env bash
# Builds and starts Zentra with its embedded backend. Extra arguments go to the app (see --help).
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")"
bash scripts/install-debian-packages.sh
# Published ahead-of-time compiled (ReadyToRun): the app reaches its first screen about a second sooner.
dotnet publish src/Zentra.Desktop -c Release -r linux-x64 --self-contained false -p:PublishReadyToRun=true \
  -o artifacts/app -v quiet -nologo
exec dotnet artifacts/app/Zentra.Desktop.dll "$@"
