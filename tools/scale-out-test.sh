#!/usr/bin/env bash
# The backend as a deployment of several instances, on this machine: PostgreSQL (tools/test-postgres-env.sh), the
# S3 stand-in (npm's s3rver, from tests/Zentra.Server.Tests/Content/s3), an SMTP sink (Debian's python3-aiosmtpd),
# three server processes and haproxy (round robin) in front of them. It checks that three instances started
# together on an empty database all come up (10 trials, one seed, no stray media objects), then runs the
# cross-instance checks (ScaleOut.BalancerTests) against the running deployment and prints their figures.
# Run as root on a fresh machine it installs what is missing. Extra arguments go to dotnet test.
set -euo pipefail
cd "$(dirname "${BASH_SOURCE[0]}")/.."
root="$PWD"
python=/usr/bin/python3
missing=()
command -v haproxy >/dev/null || missing+=(haproxy)
command -v node >/dev/null || missing+=(nodejs)
command -v curl >/dev/null || missing+=(curl)
"$python" -c "import aiosmtpd" 2>/dev/null || missing+=(python3-aiosmtpd)
if [ "${#missing[@]}" -gt 0 ]; then
  if [ "$(id -u)" -ne 0 ]; then echo "scale-out-test.sh: missing ${missing[*]}; run as root to install them" >&2; exit 1; fi
  apt-get install -y "${missing[@]}"
fi
source tools/test-postgres-env.sh
s3folder="$root/tests/Zentra.Server.Tests/Content/s3"
[ -f "$s3folder/node_modules/s3rver/package.json" ] || (cd "$s3folder" && npm ci --no-audit --no-fund --loglevel=error)
if [ "${ZENTRA_SCALE_NO_BUILD:-0}" != "1" ]; then
  dotnet build tests/Zentra.Server.Tests -c Release -v quiet -nologo
fi
server="$root/src/Zentra.Server/bin/Release/net10.0/Zentra.Server.dll"

work="$(mktemp -d /tmp/zentra-scale.XXXXXX)"
services=()    # s3rver, the SMTP sink, haproxy
instances=()   # the server processes of the current deployment
databases=()
pg() { PGPASSWORD="$password" psql -h 127.0.0.1 -U zentra_test -d "${2:-postgres}" -qtAc "$1"; }
stop_instances() {
  for pid in "${instances[@]}"; do kill "$pid" 2>/dev/null || true; done
  for pid in "${instances[@]}"; do wait "$pid" 2>/dev/null || true; done
  instances=()
}
cleanup() {
  stop_instances
  for pid in "${services[@]}"; do kill "$pid" 2>/dev/null || true; done
  for pid in "${services[@]}"; do wait "$pid" 2>/dev/null || true; done
  for db in "${databases[@]}"; do pg "DROP DATABASE IF EXISTS $db WITH (FORCE)" >/dev/null 2>&1 || true; done
  rm -rf "$work"
}
trap cleanup EXIT
free_port() { "$python" -c 'import socket; s = socket.socket(); s.bind(("127.0.0.1", 0)); print(s.getsockname()[1])'; }
wait_for() { # URL, seconds, pid: true once URL answers, false when the process ended or the time ran out
  for _ in $(seq 1 $(($2 * 10))); do
    curl -sf -o /dev/null "$1" && return 0
    if [ -n "${3:-}" ] && ! kill -0 "$3" 2>/dev/null; then return 1; fi
    sleep 0.1
  done
  return 1
}
new_database() { local db="zentra_scale_$1_$$"; pg "CREATE DATABASE $db" >/dev/null; databases+=("$db"); echo "$db"; }
connection() { echo "Host=127.0.0.1;Username=zentra_test;Password=$password;Database=$1"; }

# The stand-ins.
s3port="$(free_port)"
node "$s3folder/node_modules/s3rver/bin/s3rver.js" -d "$work/s3" -a 127.0.0.1 -p "$s3port" --configure-bucket media >"$work/s3.log" 2>&1 &
services+=($!)
smtpport="$(free_port)"
"$python" -u -m aiosmtpd -n -l "127.0.0.1:$smtpport" >"$work/mail.log" 2>&1 &
services+=($!)
for _ in $(seq 1 100); do grep -q "listening" "$work/s3.log" && break; sleep 0.1; done

# What every instance shares (keys random for this run), as the README's "Running several instances" says.
key() { openssl rand -base64 36 | tr -d '\n'; }
export Zentra__Instances=3 Zentra__MediaUrlKey="$(key)" Zentra__DevIdentitySigningKey="$(key)" Zentra__SandboxStoreSigningKey="$(key)"
export Zentra__MediaStore__Kind=s3 Zentra__MediaStore__ServiceUrl="http://127.0.0.1:$s3port" Zentra__MediaStore__Bucket=media
export Zentra__MediaStore__AccessKey=S3RVER Zentra__MediaStore__SecretKey=S3RVER
export Zentra__Mail__SmtpHost=127.0.0.1 Zentra__Mail__SmtpPort="$smtpport" Zentra__Mail__Security=None
export Zentra__TrustForwardedHeaders=true Zentra__RequestLogLevel=Debug
# The limits BalancerTests checks; per address high, since every request of the checks comes from this machine.
export Zentra__SignInLimit__PermitLimit=4 Zentra__SignInLimit__WindowSeconds=3600
export Zentra__ResetLimit__PermitLimit=3 Zentra__ResetLimit__WindowSeconds=3600
export Zentra__RedeemLimit__PermitLimit=4 Zentra__RedeemLimit__WindowSeconds=3600
export Zentra__SignInAddressLimit__PermitLimit=100000 Zentra__ResetAddressLimit__PermitLimit=100000
export Zentra__RedeemAddressLimit__PermitLimit=100000 Zentra__NewGuestLimit__PermitLimit=100000

ports=()
start_instances() { # DATABASE PREFIX: three instances at once
  ports=()
  for i in 0 1 2; do
    local port; port="$(free_port)"
    ports+=("$port")
    Zentra__MediaStore__Prefix="$2/" dotnet "$server" --urls "http://127.0.0.1:$port" --data-dir "$work/$2-$i" \
      --db "$(connection "$1")" >"$work/$2-$i.log" 2>&1 &
    instances+=($!)
  done
}

echo "== three instances started together on an empty database, 10 trials"
came_up=0
for trial in $(seq 1 10); do
  db="$(new_database "t$trial")"
  start_instances "$db" "trial$trial"
  up=0
  for i in 0 1 2; do wait_for "http://127.0.0.1:${ports[$i]}/health" 90 "${instances[$i]}" && up=$((up + 1)); done
  items="$(pg "SELECT count(*) FROM items" "$db")"
  records="$(pg "SELECT (SELECT count(*) FROM media_files) + (SELECT count(*) FROM client_assets)" "$db")"
  objects="$(find "$work/s3/media/trial$trial" -name '*._S3rver_object' 2>/dev/null | wc -l)"
  echo "trial $trial: $up of 3 up, $items items, $records media records, $objects stored objects"
  if [ "$up" -eq 3 ] && [ "$items" -gt 0 ] && [ "$records" -eq "$objects" ]; then came_up=$((came_up + 1)); fi
  if [ "$up" -ne 3 ]; then for i in 0 1 2; do tail -5 "$work/trial$trial-$i.log" >&2; done; fi
  stop_instances
  pg "DROP DATABASE $db WITH (FORCE)" >/dev/null
done
echo "first start: $came_up of 10 trials with all three instances up, one seed and no stray files"

echo "== the deployment behind haproxy"
db="$(new_database main)"
start_instances "$db" main
for i in 0 1 2; do wait_for "http://127.0.0.1:${ports[$i]}/health" 90 "${instances[$i]}" || { cat "$work/main-$i.log" >&2; exit 1; }; done
balancer="$(free_port)"
single="$(free_port)" # the same balancer in front of one instance, for the figures
cat >"$work/haproxy.cfg" <<CFG
global
  maxconn 4096
defaults
  mode http
  option forwardfor
  timeout connect 5s
  # The push stream is one long response with a comment every 15 s: both sides wait far longer than that.
  timeout client 1h
  timeout server 1h
frontend zentra
  bind 127.0.0.1:$balancer
  default_backend instances
backend instances
  balance roundrobin
  option httpchk GET /health
  server a 127.0.0.1:${ports[0]} check inter 2s
  server b 127.0.0.1:${ports[1]} check inter 2s
  server c 127.0.0.1:${ports[2]} check inter 2s
frontend zentra-one
  bind 127.0.0.1:$single
  default_backend one
backend one
  server a 127.0.0.1:${ports[0]}
CFG
haproxy -db -f "$work/haproxy.cfg" >"$work/haproxy.log" 2>&1 &
services+=($!)
wait_for "http://127.0.0.1:$balancer/health" 30 || { cat "$work/haproxy.log" >&2; exit 1; }

# A card added by the admin command with the deployment's settings (the store, the database) appears everywhere.
card="sora-gnmn-normal-901"
Zentra__MediaStore__Prefix=main/ dotnet "$server" admin add-card --data-dir "$work/admin" --db "$(connection "$db")" --key "$card" \
  --photo assets/seed/media/photos/sora-gnmn-normal-002.png --voice assets/seed/media/voices/sora-gnmn-normal-002.mp3 \
  --thumbnail assets/seed/assets/thumbnails/sora-gnmn-normal-002.png

status=0
ZENTRA_SCALE_BALANCER="http://127.0.0.1:$balancer" \
ZENTRA_SCALE_INSTANCES="http://127.0.0.1:${ports[0]},http://127.0.0.1:${ports[1]},http://127.0.0.1:${ports[2]}" \
ZENTRA_SCALE_SINGLE="http://127.0.0.1:$single" ZENTRA_SCALE_DB="$(connection "$db")" ZENTRA_SCALE_MAIL_LOG="$work/mail.log" ZENTRA_SCALE_CARD="$card" \
ZENTRA_SCALE_FIGURES="$work/figures.txt" \
  dotnet test tests/Zentra.Server.Tests -c Release --no-build -nologo --filter "FullyQualifiedName~ScaleOut.BalancerTests" "$@" || status=$?
echo "== figures (one machine, shared by all processes)"
cat "$work/figures.txt" 2>/dev/null || true
[ "$came_up" -eq 10 ] || { echo "scale-out-test.sh: only $came_up of 10 first-start trials passed" >&2; status=1; }
exit "$status"
