#!/usr/bin/env bash
# Builds the two Debian packages of this tree, self-contained (no .NET needed where they are installed):
#   mafia_VERSION_amd64.deb         the game: /usr/bin/mafia, its menu entry and icon; plays on its embedded stack
#   mafia-server_VERSION_amd64.deb  the stack as the systemd service mafia-server.service
# usage: scripts/package.sh [OUT_DIR]     (default: dist/ in the tree; prints the two paths)
# The version is the one of Directory.Build.props.
set -euo pipefail
ROOT="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
OUT="$(mkdir -p "${1:-$ROOT/dist}" && cd "${1:-$ROOT/dist}" && pwd)"
"$ROOT/scripts/setup.sh"   # the fonts and sounds the game carries

VERSION="$(dotnet msbuild "$ROOT/src/Desktop/Desktop.csproj" -getProperty:Version -nologo)"
ARCH=amd64 RID=linux-x64
[ "$(dpkg --print-architecture)" = $ARCH ] || { echo "package: builds $ARCH packages, this machine is $(dpkg --print-architecture)" >&2; exit 1; }
# .NET's globalisation loads the system's ICU: depend on the one this Debian has.
ICU="$(dpkg-query -W -f='${Package}\n' 'libicu[0-9]*' 2>/dev/null | grep -E '^libicu[0-9]+$' | sort -V | tail -n 1)"
[ -n "$ICU" ] || { echo "package: no libicu package is installed here" >&2; exit 1; }
RUNTIME_DEPS="libc6, libgcc-s1, libstdc++6, zlib1g, $ICU"
GAME_DEPS="$RUNTIME_DEPS, libopus0, libopenal1, libspeexdsp1, fontconfig, libfontconfig1, libfreetype6, fonts-noto-core, libgl1, libglx-mesa0, libx11-6, libxrandr2, libxinerama1, libxcursor1, libxi6"
SERVER_DEPS="$RUNTIME_DEPS, passwd"

work="$(mktemp -d)"
trap 'rm -rf "$work"' EXIT

publish() { # project folder
  echo "package: publishing $2" >&2
  dotnet publish "$ROOT/src/$1/$1.csproj" -c Release -r $RID --self-contained true -p:UseAppHost=true \
    -o "$2" --nologo --verbosity quiet >&2
}

control() { # name depends description... ; writes DEBIAN/control of the tree $work/name
  local name=$1 depends=$2; shift 2
  mkdir -p "$work/$name/DEBIAN"
  {
    echo "Package: $name"
    echo "Version: $VERSION"
    echo "Architecture: $ARCH"
    echo "Maintainer: Mafia developers <dev@mafia.invalid>"
    echo "Section: games"
    echo "Priority: optional"
    echo "Installed-Size: $(du -sk --exclude=DEBIAN "$work/$name" | cut -f1)"
    echo "Depends: $depends"
    [ "$name" = mafia ] && echo "Recommends: xdg-utils, fonts-noto-color-emoji, pulseaudio | pipewire-pulse"
    printf 'Description: %s\n' "$1"; shift
    for line in "$@"; do printf ' %s\n' "$line"; done
  } > "$work/$name/DEBIAN/control"
}

build() { # name
  local deb="$OUT/$1_${VERSION}_$ARCH.deb"
  dpkg-deb --root-owner-group -Zxz -z6 --build "$work/$1" "$deb" >&2
  echo "$deb"
}

# The game.
game="$work/mafia"
publish Desktop "$game/usr/lib/mafia"
install -D -m 0755 "$ROOT/packaging/mafia/mafia" "$game/usr/bin/mafia"
install -D -m 0644 "$ROOT/packaging/mafia/mafia.desktop" "$game/usr/share/applications/mafia.desktop"
install -D -m 0644 "$ROOT/packaging/mafia/mafia.svg" "$game/usr/share/icons/hicolor/scalable/apps/mafia.svg"
install -D -m 0644 "$ROOT/packaging/copyright" "$game/usr/share/doc/mafia/copyright"
control mafia "$GAME_DEPS" "the Persian party game of the Mafia kind, with voice chat" \
  "A right-to-left desktop client: sign in with a phone number, play ten-player matches" \
  "or private rooms, and talk over the built-in voice chat. Without a server address it" \
  "plays on a stack it starts itself, with bots filling the tables."
build mafia

# The stack as a service.
server="$work/mafia-server"
publish Server "$server/usr/lib/mafia-server"
install -D -m 0755 "$ROOT/packaging/mafia-server/mafia-server" "$server/usr/bin/mafia-server"
install -D -m 0644 "$ROOT/packaging/mafia-server/mafia-server.service" "$server/lib/systemd/system/mafia-server.service"
install -D -m 0640 "$ROOT/packaging/mafia-server/mafia-server.conf" "$server/etc/mafia-server/mafia-server.conf"
install -D -m 0644 "$ROOT/packaging/copyright" "$server/usr/share/doc/mafia-server/copyright"
control mafia-server "$SERVER_DEPS" "the stack of the Mafia party game, as a service" \
  "The backend (HTTP), the game server (TCP) with bots, and the voice service (TCP and UDP)," \
  "run by systemd as its own user, its database in /var/lib/mafia-server."
install -m 0755 "$ROOT/packaging/mafia-server/debian/postinst" "$ROOT/packaging/mafia-server/debian/prerm" \
  "$ROOT/packaging/mafia-server/debian/postrm" "$server/DEBIAN/"
echo /etc/mafia-server/mafia-server.conf > "$server/DEBIAN/conffiles"
build mafia-server
