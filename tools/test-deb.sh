#!/usr/bin/env bash
# Builds the Debian package, checks it with lintian, installs it with apt-get and runs the installed app as a plain
# user with no .NET on PATH; checks the link handler, the units and the server's own user and folder; then removes
# and purges the package and checks that only the users' data stays (and, after the purge, nothing). Needs root.
# Leaves the machine as it found it: the package, the test user and every build file go at the end, also on failure.
set -euo pipefail
root="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
if [ "$(id -u)" -ne 0 ]; then
  if command -v sudo >/dev/null 2>&1 && sudo -n true 2>/dev/null; then exec sudo -n bash "$0" "$@"; fi
  echo "test-deb: installs a package and makes a user, so it runs as root (or set ZENTRA_SKIP_DEB=1)" >&2
  exit 1
fi

# One run at a time on a machine: the package and its system user are machine-wide.
exec 9>/run/lock/zentra-test-deb.lock
flock 9
if dpkg-query -W -f='${Status}' zentra 2>/dev/null | grep -q "ok installed"; then
  echo "test-deb: a zentra package is installed on this machine already; the test would replace it" >&2
  exit 1
fi

failures=0
fail() { echo "FAIL: $*"; failures=$((failures + 1)); }
pass() { echo "ok: $*"; }
check() { local what="$1"; shift; if "$@"; then pass "$what"; else fail "$what"; fi; }

work="$(mktemp -d /tmp/zentra-test-deb.XXXXXX)"
chmod 0755 "$work"
user="zdebt$$"
home="/home/$user"
user_made=""
cleanup() {
  set +e
  if [ -n "$user_made" ]; then
    # Whatever the test started as that user (the alarm agent the app starts stays for an idle minute).
    for pid in $(pgrep -u "$user"); do kill "$pid" 2>/dev/null; done
    sleep 0.5
    for pid in $(pgrep -u "$user"); do kill -9 "$pid" 2>/dev/null; done
    userdel --remove "$user" 2>/dev/null
  fi
  [ -n "${server_pid:-}" ] && kill "$server_pid" 2>/dev/null
  if dpkg-query -W -f='${Status}' zentra 2>/dev/null | grep -q "installed\|config-files"; then
    DEBIAN_FRONTEND=noninteractive apt-get purge -y -qq zentra >/dev/null 2>&1
  fi
  rm -rf "$work"
}
trap cleanup EXIT
trap "exit 130" INT TERM

bash "$root/scripts/install-debian-packages.sh"
# What of the package's names the machine holds before: the same must hold after the purge.
leftovers() { find /opt /usr /etc /var/lib /var/cache/apt -name '*zentra*' -not -path '/var/lib/dpkg/*' 2>/dev/null | sort; }
leftovers > "$work/before.txt"

echo "== build"
deb="$(bash "$root/tools/package-deb.sh" "$work/out" | tail -n 1)"
check "package built: $(basename "$deb") ($(du -h "$deb" | cut -f1))" test -s "$deb"

echo "== lintian"
lintian --no-cfg "$deb" > "$work/lintian.txt" 2>&1 || true
sed 's/^/  /' "$work/lintian.txt"
check "lintian reports no errors" bash -c "! grep -q '^E:' '$work/lintian.txt'"

echo "== install"
(cd "$(dirname "$deb")" && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq -o DPkg::Lock::Timeout=120 \
  "./$(basename "$deb")") > "$work/install.txt" 2>&1 || { cat "$work/install.txt"; fail "apt-get install"; exit 1; }
pass "installed with apt-get"
for f in /usr/bin/zentra /usr/bin/zentra-server /opt/zentra/Zentra.Desktop /opt/zentra/Zentra.AlarmAgent /opt/zentra/Zentra.Server; do
  check "$f is executable" test -x "$f"
done
check "desktop entry is valid" desktop-file-validate /usr/share/applications/zentra.desktop
for size in 48 128 256; do
  icon="/usr/share/icons/hicolor/${size}x${size}/apps/zentra.png"
  check "icon $icon is ${size}x${size}" bash -c "file '$icon' | grep -q 'PNG image data, $size x $size'"
done
agent_unit=/usr/lib/systemd/user/zentra-alarm-agent.service
check "agent user unit runs the installed agent with --keep-running" \
  grep -q '^ExecStart=/opt/zentra/Zentra.AlarmAgent --keep-running' "$agent_unit"
check "agent user unit needs no dotnet" bash -c "! grep -q dotnet '$agent_unit'"
check "agent is on for every user session (preset applied)" \
  test -L /etc/systemd/user/default.target.wants/zentra-alarm-agent.service
check "server unit is disabled" bash -c "[ \"\$(systemctl is-enabled zentra-server.service 2>/dev/null)\" = disabled ]"
check "server has its own system user with /var/lib/zentra-server" \
  bash -c "getent passwd zentra-server | grep -q ':/var/lib/zentra-server:' && [ \"\$(stat -c %U /var/lib/zentra-server)\" = zentra-server ]"
if systemd-analyze verify /usr/lib/systemd/system/zentra-server.service > "$work/verify.txt" 2>&1; then
  pass "systemd-analyze verify zentra-server.service"
else
  sed 's/^/  /' "$work/verify.txt"; fail "systemd-analyze verify zentra-server.service"
fi

echo "== run as a plain user, no .NET on PATH"
useradd --create-home --shell /bin/sh "$user"
user_made=1
# A PATH of everything in /usr/bin but the dotnet host.
path_dir="$work/bin"
mkdir -p "$path_dir"
for f in /usr/bin/*; do [ "$(basename "$f")" = dotnet ] || ln -s "$f" "$path_dir/"; done
chmod -R a+rX "$path_dir"
as_user() { runuser -u "$user" -- env -i HOME="$home" USER="$user" LOGNAME="$user" PATH="$path_dir" "$@"; }
check "no dotnet on the user's PATH" bash -c "! runuser -u '$user' -- env -i PATH='$path_dir' sh -c 'command -v dotnet' >/dev/null"
shot="$home/shot.png"
# Output to a file: the alarm agent the app starts keeps a pipe open for its idle minute.
if as_user /usr/bin/zentra --headless --screenshot "$shot" --screenshot-after 4 --exit-after 5 > "$work/app.txt" 2>&1; then
  pass "installed app ran and ended by itself"
else
  tail -n 30 "$work/app.txt" | sed 's/^/  /'; fail "installed app exited with an error"
fi
check "app used the default data folder ~/.local/share/zentra" test -f "$home/.local/share/zentra/preferences.json"
check "app started the installed alarm agent" grep -q "listening on" "$home/.local/share/zentra/alarm-agent.log"
png_size() { od -An -tu1 -j16 -N8 "$1" | awk '{print $1*16777216+$2*65536+$3*256+$4 "x" $5*16777216+$6*65536+$7*256+$8}'; }
if [ -s "$shot" ] && [ "$(od -An -tx1 -N8 "$shot" | tr -d ' \n')" = 89504e470d0a1a0a ]; then
  check "screenshot is 1080x1920 (got $(png_size "$shot"))" [ "$(png_size "$shot")" = 1080x1920 ]
  # A blank frame of that size packs into a few kilobytes; a drawn screen does not.
  check "screenshot has content ($(stat -c %s "$shot") bytes)" [ "$(stat -c %s "$shot")" -gt 20000 ]
else
  fail "screenshot $shot is a PNG"
fi
handler="$(as_user xdg-mime query default x-scheme-handler/zentra 2>&1 || true)"
check "xdg-mime names zentra.desktop for zentra:// (got '$handler')" [ "$handler" = zentra.desktop ]
# No session runs for the test user; a runtime folder of its own is all the user-mode check needs.
install -d -o "$user" -m 0700 "$work/run-$user"
if as_user XDG_RUNTIME_DIR="$work/run-$user" systemd-analyze --user verify "$agent_unit" > "$work/verify-user.txt" 2>&1; then
  pass "systemd-analyze --user verify zentra-alarm-agent.service"
else
  sed 's/^/  /' "$work/verify-user.txt"; fail "systemd-analyze --user verify zentra-alarm-agent.service"
fi

echo "== server as its system user"
runuser -u zentra-server -- env -i PATH="$path_dir" HOME=/var/lib/zentra-server \
  /usr/bin/zentra-server --urls http://127.0.0.1:0 --data-dir /var/lib/zentra-server > "$work/server.txt" 2>&1 &
server_pid=$!
url=""
for _ in $(seq 100); do
  url="$(grep -o 'Now listening on: http://127.0.0.1:[0-9]*' "$work/server.txt" | head -n 1 | sed 's/.*: //')" || true
  [ -n "$url" ] && break
  kill -0 "$server_pid" 2>/dev/null || break
  sleep 0.1
done
if [ -n "$url" ] && curl -s -o /dev/null "$url/"; then pass "server answers on $url"; else
  tail -n 20 "$work/server.txt" | sed 's/^/  /'; fail "server started on loopback"
fi
kill "$server_pid" 2>/dev/null; wait "$server_pid" 2>/dev/null || true
server_pid=""
check "server keeps its data in /var/lib/zentra-server" bash -c "[ -n \"\$(ls -A /var/lib/zentra-server)\" ]"
admin_list_users() {
  runuser -u zentra-server -- env -i PATH="$path_dir" HOME=/var/lib/zentra-server \
    /usr/bin/zentra-server admin list-users --data-dir /var/lib/zentra-server > "$work/admin.txt" 2>&1 \
    || { sed 's/^/  /' "$work/admin.txt"; return 1; }
}
check "admin commands work on the server's folder as its user" admin_list_users

echo "== remove"
DEBIAN_FRONTEND=noninteractive apt-get remove -y -qq zentra > "$work/remove.txt" 2>&1 || { cat "$work/remove.txt"; fail "apt-get remove"; }
for f in /opt/zentra /usr/bin/zentra /usr/bin/zentra-server /usr/share/applications/zentra.desktop \
  /usr/share/icons/hicolor/256x256/apps/zentra.png "$agent_unit" /usr/lib/systemd/system/zentra-server.service \
  /usr/lib/systemd/user-preset/80-zentra.preset /etc/systemd/user/default.target.wants/zentra-alarm-agent.service; do
  check "removed: $f" bash -c "[ ! -e '$f' ] && [ ! -L '$f' ]"
done
check "the user's data stays" test -f "$home/.local/share/zentra/preferences.json"
check "the server's data stays after remove" bash -c "[ -n \"\$(ls -A /var/lib/zentra-server)\" ]"
check "xdg-mime no longer names a handler" bash -c "[ -z \"\$(runuser -u '$user' -- env -i HOME='$home' PATH='$path_dir' xdg-mime query default x-scheme-handler/zentra 2>/dev/null)\" ]"

echo "== purge"
DEBIAN_FRONTEND=noninteractive apt-get purge -y -qq zentra > "$work/purge.txt" 2>&1 || { cat "$work/purge.txt"; fail "apt-get purge"; }
check "purge says it deletes the server's data" grep -q "purging deletes the server's data: /var/lib/zentra-server" "$work/purge.txt"
check "server data folder gone" test ! -e /var/lib/zentra-server
check "server's system user gone" bash -c "! getent passwd zentra-server >/dev/null && ! getent group zentra-server >/dev/null"
check "the user's data stays after purge" test -f "$home/.local/share/zentra/preferences.json"
leftovers > "$work/after.txt"
if diff "$work/before.txt" "$work/after.txt" > "$work/leftovers.txt"; then pass "nothing of the package is left"; else
  sed 's/^/  /' "$work/leftovers.txt"; fail "files of the package are left"
fi

echo "test-deb: $failures failure(s)"
[ "$failures" -eq 0 ]
