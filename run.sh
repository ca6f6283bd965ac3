#!/usr/bin/env bash
# Builds the Player and starts it on the demo content. Every argument goes to the Player
# (see ./run.sh --help). Needs the .NET 10 SDK; the window needs a display (or a virtual one).
set -euo pipefail
cd "$(dirname "$0")"
root=$(pwd)

want_window=1
for arg in "$@"; do
  case "$arg" in
    --headless|--help|-h) want_window=0 ;;
  esac
done

if ! command -v dotnet >/dev/null 2>&1; then
  echo "run.sh: the .NET 10 SDK is required (dotnet not found on PATH)" >&2
  exit 1
fi

if [ "$want_window" = 1 ] && [ -z "${DISPLAY:-}" ] && [ -z "${WAYLAND_DISPLAY:-}" ] && [ "$(uname)" = Linux ]; then
  echo "run.sh: no display available." >&2
  echo "  Run without a window:      ./run.sh --headless --frames 60" >&2
  echo "  Or under a virtual display: xvfb-run -a -s '-screen 0 1280x720x24' ./run.sh --frames 30 --screenshot out.png" >&2
  echo "  (install it with: sudo apt-get install -y xvfb)" >&2
  exit 1
fi

build="$root/build"
quiet_build() {
  # The build's chatter is shown only when it fails.
  local log
  log=$(mktemp)
  if ! dotnet build "$@" -c Release -nologo -v quiet >"$log" 2>&1; then
    cat "$log" >&2
    rm -f "$log"
    exit 1
  fi
  rm -f "$log"
}
echo "run.sh: building the Player, the content tool and the demo content..." >&2
quiet_build "$root/src/VuziVevide.Player/VuziVevide.Player.csproj" -o "$build/player"
quiet_build "$root/tools/vv/vv.csproj" -o "$build/vv"

# The demo content goes next to the program, where the Player looks by default. The script key it
# is enciphered with is the one the desktop SDK answer hands the Player.
demo="$root/samples/Demo"
key=$(sed -n 's/.*"key"[[:space:]]*:[[:space:]]*"\([^"]*\)".*/\1/p' "$demo/sdk.json")
dotnet "$build/vv/vv.dll" build "$demo/Assets" --out "$build/player/content" --key "$key" --version 1.0.0 >&2
cp "$demo/sdk.json" "$build/player/content/sdk.json"

exec dotnet "$build/player/VuziVevide.Player.dll" "$@"
