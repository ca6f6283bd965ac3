#!/usr/bin/env bash
# Builds the Player and starts it on the demo content. Every argument goes to the Player
# (see ./run.sh --help). Needs the .NET 10 SDK; the window needs a display (or a virtual one).
set -euo pipefail
cd "$(dirname "$0")"
root=$(pwd)

want_window=1
patch_demo=0
game_server=0
player_args=()
for arg in "$@"; do
  case "$arg" in
    --headless|--help|-h) want_window=0 ;;
  esac
  # --patch-demo and --game-server are run.sh's own switches; everything else goes to the Player.
  case "$arg" in
    --patch-demo) patch_demo=1 ;;
    --game-server) game_server=1 ;;
    *) player_args+=("$arg") ;;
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

pids=()
trap 'for p in ${pids[@]+"${pids[@]}"}; do kill "$p" 2>/dev/null || true; done' EXIT

if [ "$game_server" = 1 ]; then
  # The development game server, speaking the demo's protocol schema, beside the Player.
  dotnet "$build/vv/vv.dll" gameserver --script "$demo/Server/server.lua" --lua "$demo/Assets/Lua" --port 7777 --verbose \
    >"$build/gameserver.log" 2>&1 &
  pids+=($!)
  for _ in $(seq 100); do
    (exec 3<>"/dev/tcp/127.0.0.1/7777") 2>/dev/null && break
    sleep 0.1
  done
  echo "run.sh: game server on 127.0.0.1:7777 (its log: $build/gameserver.log)" >&2
  # The demo scripts start their client when the SDK stand-in raises this event.
  echo '{"event":"gameserver","address":"127.0.0.1:7777"}' >"$build/sdk-events.jsonl"
  player_args+=(--sdk-event "$build/sdk-events.jsonl")
fi

if [ "$patch_demo" = 1 ]; then
  # A second content version, 1.0.1 (the demo content with another greeting in Config.txt), is
  # published and served on the port of the SDK answer's content server; the Player starts on a
  # fresh data folder with 1.0.0, patches itself to 1.0.1 at boot and restarts its scripts on it.
  patch="$build/patch-demo"
  rm -rf "$patch"
  mkdir -p "$patch/assets"
  cp -R "$demo/Assets/." "$patch/assets/"
  sed -i.orig 's/^greeting=.*/greeting=Hello from the patched content 1.0.1/' "$patch/assets/Arts/Others/Config.txt"
  rm -f "$patch/assets/Arts/Others/Config.txt.orig"
  dotnet "$build/vv/vv.dll" build "$patch/assets" --out "$patch/content" --key "$key" --version 1.0.1 >&2
  dotnet "$build/vv/vv.dll" publish "$patch/content" --out "$patch/server" >&2
  port=$(sed -n 's/.*"url"[[:space:]]*:[[:space:]]*"http:\/\/[^:/"]*:\([0-9]*\).*/\1/p' "$demo/sdk.json")
  dotnet "$build/vv/vv.dll" serve "$patch/server" --port "$port" >"$patch/serve.log" 2>&1 &
  pids+=($!)
  for _ in $(seq 100); do
    (exec 3<>"/dev/tcp/127.0.0.1/$port") 2>/dev/null && break
    sleep 0.1
  done
  echo "run.sh: serving content 1.0.1 on port $port (requests: $patch/serve.log)" >&2
  dotnet "$build/player/VuziVevide.Player.dll" --data "$patch/data" ${player_args[@]+"${player_args[@]}"}
  exit $?
fi

dotnet "$build/player/VuziVevide.Player.dll" ${player_args[@]+"${player_args[@]}"}
