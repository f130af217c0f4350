#!/usr/bin/env bash
# Builds zentra_<version>_amd64.deb: the app, the alarm agent and the server published self-contained for linux-x64
# (ReadyToRun) under /opt/zentra, so the target machine needs no .NET; launchers in /usr/bin, the menu entry with its
# icon and zentra:// handler, the agent's user unit (on for every session by a preset) and the server's system unit.
#
# usage: tools/package-deb.sh [OUTPUT_DIR]    (default: artifacts/deb; prints the package's path last)
# ZENTRA_DEB_MAINTAINER overrides the Maintainer field.
set -euo pipefail
root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
src="$root/packaging/deb"
out="$(mkdir -p "${1:-$root/artifacts/deb}" && cd "${1:-$root/artifacts/deb}" && pwd)"
maintainer="${ZENTRA_DEB_MAINTAINER:-Zentra developers <zentra@example.org>}"

# The version the app reports to the version check is the package's version.
version="$(sed -n 's/.*const string kAppVersion = "\([^"]*\)".*/\1/p' "$root/src/Zentra.App/screens/LoginControl.cs")"
[[ "$version" =~ ^[0-9][0-9A-Za-z.+~-]*$ ]] || { echo "package-deb: no usable kAppVersion in LoginControl.cs" >&2; exit 1; }

# Dates in the package come from the last commit, so two builds of one commit give the same files.
export SOURCE_DATE_EPOCH="${SOURCE_DATE_EPOCH:-$(git -C "$root" log -1 --format=%ct 2>/dev/null || date +%s)}"

stage="$(mktemp -d "${TMPDIR:-/tmp}/zentra-deb.XXXXXX")"
trap 'rm -rf "$stage"' EXIT
pkg="$stage/root"
opt="$pkg/opt/zentra"

# The three programs share one folder: the app finds the agent next to it and the agent the app, and they share
# one copy of the runtime. The app comes first: it carries the other two as project references, framework-dependent;
# publishing them afterwards puts their own self-contained start-up files over those.
for project in Zentra.Desktop Zentra.AlarmAgent Zentra.Server; do
  echo "package-deb: publishing $project"
  dotnet publish "$root/src/$project" -c Release -r linux-x64 --self-contained true -p:PublishReadyToRun=true \
    -p:DebugType=None -p:GenerateDocumentationFile=false -o "$opt" -v quiet -nologo
done
for program in Zentra.Desktop Zentra.AlarmAgent Zentra.Server; do
  grep -q '"includedFrameworks"' "$opt/$program.runtimeconfig.json" \
    || { echo "package-deb: $program was not published self-contained" >&2; exit 1; }
done
# The agent's unit as the source tree keeps it is for a checkout; the installed one is made below.
rm -rf "$opt/systemd"
# Only the programs are executable (publish leaves assemblies and libraries executable too); the prebuilt native
# libraries lose their debug symbols.
find "$opt" -type f -exec chmod 0644 {} +
chmod 0755 "$opt/Zentra.Desktop" "$opt/Zentra.AlarmAgent" "$opt/Zentra.Server" "$opt/createdump"
find "$opt" -name '*.so' -exec strip --strip-unneeded {} +

install -D -m 0755 "$src/zentra" "$pkg/usr/bin/zentra"
install -D -m 0755 "$src/zentra-server" "$pkg/usr/bin/zentra-server"
install -D -m 0644 "$src/zentra.desktop" "$pkg/usr/share/applications/zentra.desktop"
install -D -m 0644 "$src/zentra.svg" "$pkg/usr/share/icons/hicolor/scalable/apps/zentra.svg"
for size in 48 128 256; do
  mkdir -p "$pkg/usr/share/icons/hicolor/${size}x${size}/apps"
  rsvg-convert -w "$size" -h "$size" "$src/zentra.svg" -o "$pkg/usr/share/icons/hicolor/${size}x${size}/apps/zentra.png"
done

# The agent's user unit: the installed executables in place of the dotnet host, and the app through its launcher,
# which names the agent for the app (see packaging/deb/zentra).
agent_unit="$root/src/Zentra.AlarmAgent/systemd/zentra-alarm-agent.service"
grep -q '^ExecStart=.*--keep-running' "$agent_unit" \
  || { echo "package-deb: $agent_unit has no ExecStart with --keep-running" >&2; exit 1; }
mkdir -p "$pkg/usr/lib/systemd/user"
{
  echo "# Runs the Zentra alarm agent for each user, so alarms ring while the app is closed. On for every user session"
  echo "# (see /usr/lib/systemd/user-preset/80-zentra.preset); a user turns it off with"
  echo "#   systemctl --user mask zentra-alarm-agent.service"
  sed -e '/^#/{/^# Runs /d;/^# Install:/d;/^#   /d}' \
      -e 's|^ExecStart=.*|Environment=ZENTRA_ALARM_AGENT=/opt/zentra/Zentra.AlarmAgent\nExecStart=/opt/zentra/Zentra.AlarmAgent --keep-running --app /usr/bin/zentra|' \
      "$agent_unit"
} > "$pkg/usr/lib/systemd/user/zentra-alarm-agent.service"
install -D -m 0644 "$src/80-zentra.preset" "$pkg/usr/lib/systemd/user-preset/80-zentra.preset"
install -D -m 0644 "$src/zentra-server.service" "$pkg/usr/lib/systemd/system/zentra-server.service"

doc="$pkg/usr/share/doc/zentra"
install -D -m 0644 "$src/copyright" "$doc/copyright"
changes_date="$(date -u -R -d "@$SOURCE_DATE_EPOCH")"
printf 'zentra (%s) stable; urgency=medium\n\n  * Zentra %s.\n\n -- %s  %s\n' \
  "$version" "$version" "$maintainer" "$changes_date" | gzip -9n > "$doc/changelog.gz"
install -D -m 0644 "$src/lintian-overrides" "$pkg/usr/share/lintian/overrides/zentra"
for page in zentra zentra-server; do
  mkdir -p "$pkg/usr/share/man/man1"
  sed "s/@VERSION@/$version/" "$src/$page.1" | gzip -9n > "$pkg/usr/share/man/man1/$page.1.gz"
done

# Run-time Debian packages: the run-time list, one a line.
depends="$(grep -v '^\s*#' "$root/scripts/debian-packages-run.txt" | grep -v '^\s*$' | paste -sd, | sed 's/,/, /g')"
mkdir -p "$pkg/DEBIAN"
for script in postinst prerm postrm; do install -m 0755 "$src/$script" "$pkg/DEBIAN/$script"; done
chmod -R u+rwX,go+rX,go-w "$pkg"
installed_size="$(du -sk --exclude=DEBIAN "$pkg" | cut -f1)"
sed -e "s|@VERSION@|$version|" -e "s|@MAINTAINER@|$maintainer|" -e "s|@DEPENDS@|$depends|" \
    -e "s|@INSTALLED_SIZE@|$installed_size|" "$src/control.in" > "$pkg/DEBIAN/control"
(cd "$pkg" && find . -path ./DEBIAN -prune -o -type f -printf '%P\0' | LC_ALL=C sort -z | xargs -0 md5sum) > "$pkg/DEBIAN/md5sums"
find "$pkg" -exec touch -h -d "@$SOURCE_DATE_EPOCH" {} +

deb="$out/zentra_${version}_amd64.deb"
echo "package-deb: packing $(du -sh "$pkg" | cut -f1) into $deb"
dpkg-deb --root-owner-group -Zxz --build "$pkg" "$deb" >/dev/null
# The self-contained build output is large; the next build makes it again when needed.
for project in "$root"/src/*/; do
  rm -rf "$project/bin/Release/net10.0/linux-x64" "$project/obj/Release/net10.0/linux-x64"
done
echo "$deb"
