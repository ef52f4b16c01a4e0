#!/usr/bin/env bash
# Builds both Debian packages, checks what they hold, unpacks them into a throw-away root, and uses them from
# there: `mafia --version`, then `mafia-server` started on a loopback address and a player signed in against it.
# Ends with a summary line in the test runner's form, which ./test counts.
set -uo pipefail
ROOT="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
work="$(mktemp -d)"
server_pid=""
cleanup() { [ -n "$server_pid" ] && kill "$server_pid" 2>/dev/null; rm -rf "$work"; }
trap cleanup EXIT

passed=0 failed=0
check() { # description command...
  local what=$1; shift
  if "$@" >>"$work/check.log" 2>&1; then passed=$((passed + 1)); echo "  passed: $what"
  else failed=$((failed + 1)); echo "  FAILED: $what"; fi
}
summary() {
  [ $failed -gt 0 ] && { echo "--- log"; tail -n 40 "$work/check.log"; }
  printf '%s!  - Failed: %5d, Passed: %5d, Skipped:     0, Total: %5d - packages\n' \
    "$([ $failed -eq 0 ] && echo Passed || echo Failed)" $failed $passed $((passed + failed))
  exit $((failed > 0))
}

echo "packages: building (scripts/package.sh)"
version="$(dotnet msbuild "$ROOT/src/Desktop/Desktop.csproj" -getProperty:Version -nologo)"
if ! "$ROOT/scripts/package.sh" "$work/dist" >"$work/built" 2>>"$work/check.log"; then
  failed=1; echo "  FAILED: scripts/package.sh"; summary
fi
game="$work/dist/mafia_${version}_amd64.deb" server="$work/dist/mafia-server_${version}_amd64.deb"

dpkg-deb -c "$game" | awk '{print $6}' > "$work/game.list"
dpkg-deb -c "$server" | awk '{print $6}' > "$work/server.list"
dpkg-deb --ctrl-tarfile "$server" | tar -xO ./conffiles > "$work/server.conffiles"
holds() { grep -qx "./$2" "$work/$1.list"; }
field() { dpkg-deb -f "$1" "$2"; }
check "the game package holds the launcher" holds game usr/bin/mafia
check "the game package holds the desktop entry" holds game usr/share/applications/mafia.desktop
check "the game package holds an icon" holds game usr/share/icons/hicolor/scalable/apps/mafia.svg
check "the game package holds the self-contained game" holds game usr/lib/mafia/Mafia.Desktop
depends="$(field "$game" Depends)"
check "the game depends on its native libraries" bash -c "for lib in libopus0 libopenal1 libspeexdsp1 fonts-noto-core; do [[ ', $depends,' == *\", \$lib,\"* ]] || exit 1; done"
check "the server package holds the systemd unit" holds server lib/systemd/system/mafia-server.service
check "the server package holds its configuration as a conffile" grep -qx /etc/mafia-server/mafia-server.conf "$work/server.conffiles"
check "the configuration is not readable by everybody (it may hold a database password)" bash -c "dpkg-deb -c '$server' | grep -E ' ./etc/mafia-server/mafia-server.conf$' | grep -q '^-rw-r-----'"
check "both packages carry the tree's version" test "$(field "$game" Version) $(field "$server" Version)" = "$version $version"

root="$work/root"
mkdir -p "$root"
dpkg-deb -x "$game" "$root" && dpkg-deb -x "$server" "$root"
check "the desktop entry names the game in Persian and English" bash -c "grep -qx 'Name=Mafia' '$root/usr/share/applications/mafia.desktop' && grep -qx 'Name\[fa\]=مافیا' '$root/usr/share/applications/mafia.desktop'"
check "the unpacked mafia --version prints the version" test "$("$root/usr/bin/mafia" --version 2>>"$work/check.log")" = "$version"
check "the unpacked mafia --help names every argument" bash -c "'$root/usr/bin/mafia' --help | grep -q -- --backend && '$root/usr/bin/mafia' --help | grep -q -- --gallery"
check "the unpacked mafia-server --help lists --config" bash -c "'$root/usr/bin/mafia-server' --help | grep -q -- --config"

# The server from the unpacked tree, with its options in a config file as the service has them.
printf 'http 127.0.0.1:0\ndb %s\ngame-port 0\nvoice-tcp 0\nvoice-udp 0\n' "$work/mafia.db" > "$work/mafia-server.conf"
"$root/usr/bin/mafia-server" --config "$work/mafia-server.conf" >"$work/server.log" 2>&1 &
server_pid=$!
backend=""
for _ in $(seq 300); do
  backend="$(sed -nE 's/.* backend: (http[^ ]+) listening$/\1/p' "$work/server.log")"
  [ -n "$backend" ] && break
  kill -0 "$server_pid" 2>/dev/null || break
  sleep 0.1
done
check "the unpacked mafia-server starts on loopback" test -n "$backend"
sign_in() {
  local number=09120000042 code=""
  curl -fsS "$backend/SMSRequestApi?number=$number" || return 1
  for _ in $(seq 50); do
    code="$(sed -nE "s/.*SMS to $number: sign-in code ([0-9]+).*/\1/p" "$work/server.log" | tail -n 1)"
    [ -n "$code" ] && break; sleep 0.1
  done
  local id; id="$(curl -fsS -H 'Content-Type: application/json' -d "{\"number\":\"$number\",\"code\":$code}" "$backend/GetSmsOtp/GetSmsOtp")" || return 1
  echo "signed in as account $id"; [[ "$id" =~ ^[0-9]+$ ]]
}
check "a player signs in against it" sign_in
kill "$server_pid" 2>/dev/null; wait "$server_pid" 2>/dev/null; server_pid=""
check "it stops cleanly and keeps its database" bash -c "grep -qE '(^I|\]) stopped$' '$work/server.log' && test -s '$work/mafia.db'"
summary
