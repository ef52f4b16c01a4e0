#!/usr/bin/env bash
# Installs what the game and its tests need on a fresh Debian machine, then restores NuGet.
# Safe to run again: it only installs what is missing.
set -euo pipefail
ROOT="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
FONT_VERSION="33.0.3"

# Stops with what is missing and how to get it, instead of a command-not-found half way through.
need() {
  command -v "$1" >/dev/null 2>&1 && return 0
  echo "setup: '$1' is not installed; $2" >&2
  exit 1
}
need dotnet "install the .NET 10 SDK (the dotnet-sdk-10.0 package) and run this again"
dotnet --list-sdks 2>/dev/null | grep -q '^10\.' || { echo "setup: dotnet is there but not the .NET 10 SDK (found: $(dotnet --list-sdks | tr '\n' ' '))" >&2; exit 1; }

APT_PACKAGES=(
  libopus0 libopenal1 libspeexdsp1          # voice: codec, playback and capture, echo cancellation
  fontconfig fonts-noto-core                # font fallback
  fonts-noto-color-emoji                    # colour emoji in chat and names
  libfribidi-bin                            # bidi reference for the text tests
  xvfb xauth libxtst6                       # real-window tests (XTest input) and the gallery without a display
  espeak-ng sox                             # spoken announcements (scripts/make-sounds.sh) and test speech
  curl                                      # the package check signs a player in over HTTP
  pulseaudio pulseaudio-utils               # null sink for the end-to-end voice tests
  iproute2                                  # network namespaces and netem for the voice-network harness
  dbus-daemon                               # a private session bus for the desktop notification tests
  libnotify-bin                             # notify-send: the reminders the desktop's user timers show
  postgresql                                # the throw-away database server of the tests (scripts/postgres.sh)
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

# The Vazirmatn font comes from its npm package, pinned. The cache remembers which version it
# holds, so a new pin fetches again.
FONT_DIR="$ROOT/.cache/fonts"
FONT_STAMP="vazirmatn $FONT_VERSION"
if [ -f "$FONT_DIR/Vazirmatn-Regular.ttf" ] && [ ! -f "$FONT_DIR/.stamp" ]; then
  # A cache made before the stamp existed was made from this same pin.
  echo "$FONT_STAMP" > "$FONT_DIR/.stamp"
fi
if [ ! -f "$FONT_DIR/Vazirmatn-Regular.ttf" ] || [ "$(cat "$FONT_DIR/.stamp" 2>/dev/null)" != "$FONT_STAMP" ]; then
  need npm "install npm (the npm package): the Vazirmatn font comes from its npm package"
  echo "setup: fetching the Vazirmatn font $FONT_VERSION" >&2
  tmp="$(mktemp -d)"
  (cd "$tmp" && npm pack --silent "vazirmatn@$FONT_VERSION" >/dev/null && tar -xzf vazirmatn-*.tgz)
  rm -rf "$FONT_DIR"
  mkdir -p "$FONT_DIR"
  cp "$tmp"/package/fonts/ttf/Vazirmatn-*.ttf "$FONT_DIR"/
  cp "$tmp"/package/OFL.txt "$FONT_DIR"/ 2>/dev/null || true
  rm -rf "$tmp"
  echo "$FONT_STAMP" > "$FONT_DIR/.stamp"
fi

# Spoken turn titles and seat numbers, made by our own script. The cache is keyed on the script's
# content (its clip list and how each clip is spoken), not on file dates.
SOUND_DIR="$ROOT/.cache/sounds"
if [ -x "$ROOT/scripts/make-sounds.sh" ]; then
  sound_stamp="$(sha256sum "$ROOT/scripts/make-sounds.sh" | cut -d' ' -f1)"
  if [ ! -f "$SOUND_DIR/.done" ] || [ "$(cat "$SOUND_DIR/.stamp" 2>/dev/null)" != "$sound_stamp" ]; then
    "$ROOT/scripts/make-sounds.sh" "$SOUND_DIR" >&2
    echo "$sound_stamp" > "$SOUND_DIR/.stamp"
  fi
fi

dotnet restore "$ROOT/Mafia.slnx" --verbosity quiet >&2
