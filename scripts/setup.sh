#!/usr/bin/env bash
# Installs what the game and its tests need on a fresh Debian machine, then restores NuGet.
# Safe to run again: it only installs what is missing.
set -euo pipefail
ROOT="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
FONT_VERSION="33.0.3"

APT_PACKAGES=(
  libopus0 libopenal1 libspeexdsp1          # voice: codec, playback and capture, echo cancellation
  fontconfig fonts-noto-core                # font fallback
  libfribidi-bin                            # bidi reference for the text tests
  xvfb xauth libxtst6                       # real-window tests (XTest input) and the gallery without a display
  espeak-ng sox                             # spoken announcements (scripts/make-sounds.sh) and test speech
  pulseaudio pulseaudio-utils               # null sink for the end-to-end voice tests
  libgl1 libglx-mesa0 libx11-6 libxrandr2 libxinerama1 libxcursor1 libxi6   # raylib's window
)

missing=()
for p in "${APT_PACKAGES[@]}"; do
  dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed" || missing+=("$p")
done
if ((${#missing[@]})); then
  echo "setup: installing ${missing[*]}" >&2
  SUDO=""; [ "$(id -u)" -ne 0 ] && SUDO="sudo"
  $SUDO apt-get update -qq >&2
  DEBIAN_FRONTEND=noninteractive $SUDO apt-get install -y -qq --no-install-recommends "${missing[@]}" >&2
fi

# The Vazirmatn font comes from its npm package, pinned.
FONT_DIR="$ROOT/.cache/fonts"
if [ ! -f "$FONT_DIR/Vazirmatn-Regular.ttf" ]; then
  echo "setup: fetching the Vazirmatn font $FONT_VERSION" >&2
  tmp="$(mktemp -d)"
  (cd "$tmp" && npm pack --silent "vazirmatn@$FONT_VERSION" >/dev/null && tar -xzf vazirmatn-*.tgz)
  mkdir -p "$FONT_DIR"
  cp "$tmp"/package/fonts/ttf/Vazirmatn-*.ttf "$FONT_DIR"/
  cp "$tmp"/package/OFL.txt "$FONT_DIR"/ 2>/dev/null || true
  rm -rf "$tmp"
fi

# Spoken turn titles and seat numbers, made by our own script.
if [ -x "$ROOT/scripts/make-sounds.sh" ] && { [ ! -f "$ROOT/.cache/sounds/.done" ] || [ "$ROOT/scripts/make-sounds.sh" -nt "$ROOT/.cache/sounds/.done" ]; }; then
  "$ROOT/scripts/make-sounds.sh" "$ROOT/.cache/sounds" >&2
fi

dotnet restore "$ROOT/Mafia.slnx" --verbosity quiet >&2
