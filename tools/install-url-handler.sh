#!/usr/bin/env bash
# Makes this checkout's Zentra the handler of zentra:// links for the current user, so that clicking the
# password-reset link in a mail client opens the app (a running app takes the link over from the new launch).
# The Debian package registers its own handler; this is for a checkout started with ./run.sh, whose published build
# (artifacts/app) the handler starts. --remove takes the handler away again.
set -euo pipefail
root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
apps="${XDG_DATA_HOME:-$HOME/.local/share}/applications"
entry="zentra-checkout.desktop"

if [ "${1:-}" = "--remove" ]; then
  rm -f "$apps/$entry"
  command -v update-desktop-database >/dev/null && update-desktop-database "$apps" || true
  echo "removed $apps/$entry"
  exit 0
fi

app="$root/artifacts/app/Zentra.Desktop.dll"
[ -f "$app" ] || echo "note: $app is not built yet; ./run.sh builds it" >&2
dotnet="$(command -v dotnet || echo /usr/bin/dotnet)"
# Exec takes each argument in double quotes, with \, ", ` and $ escaped, so a checkout path with spaces still works.
quote() { printf '"%s"' "$(printf '%s' "$1" | sed -e 's/[\\"`$]/\\\\&/g')"; }
exec_line="$(quote "$dotnet") $(quote "$app")"

mkdir -p "$apps"
sed -e "s|@EXEC@|$(printf '%s' "$exec_line" | sed -e 's/[|&\\]/\\&/g')|" -e "s|@ICON@|$root/packaging/deb/zentra.svg|" \
  "$root/packaging/zentra-url-handler.desktop.in" > "$apps/$entry.tmp"
mv "$apps/$entry.tmp" "$apps/$entry"
if command -v desktop-file-validate >/dev/null; then desktop-file-validate "$apps/$entry"; fi
command -v update-desktop-database >/dev/null && update-desktop-database "$apps" || true
if command -v xdg-mime >/dev/null; then
  xdg-mime default "$entry" x-scheme-handler/zentra
else
  echo "note: xdg-mime (Debian package xdg-utils) is missing; the desktop may not pick the handler until it is installed" >&2
fi
echo "zentra:// links now open $app ($apps/$entry)"
