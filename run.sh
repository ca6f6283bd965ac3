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
# Each part is rebuilt only when one of its inputs is newer than the stamp its last good build left
# (a folder counts too, so a deleted or renamed file is seen); build products are not inputs.
changed_since() {
  # changed_since STAMP PATH...: prints the first input newer than STAMP (everything, without a stamp).
  local stamp=$1
  shift
  if [ ! -e "$stamp" ]; then
    echo "$1"
    return
  fi
  find "$@" \( -name bin -o -name obj -o -name work \) -prune -o -newer "$stamp" -print -quit 2>/dev/null
}
mkdir -p "$build"
config=("$root/Directory.Build.props" "$root/global.json" "$root/BannedSymbols.txt" "$root/.editorconfig")
demo="$root/samples/Demo"
rebuilt=0
build_part() {
  # build_part NAME STAMP CHECKED-OUTPUT COMMAND... -- INPUT...: runs COMMAND when an input changed.
  local name=$1 stamp=$2 output=$3
  shift 3
  local command=()
  while [ "$1" != -- ]; do command+=("$1"); shift; done
  shift
  local why
  why=$(changed_since "$stamp" "$@")
  if [ -z "$why" ] && [ -e "$output" ]; then
    return
  fi
  if [ -n "${forced:-}" ]; then
    echo "run.sh: rebuilding $name ($forced)..." >&2
  elif [ -z "$why" ] || [ ! -e "$stamp" ]; then
    echo "run.sh: rebuilding $name..." >&2
  else
    echo "run.sh: rebuilding $name (${why#"$root/"} changed)..." >&2
  fi
  # Stamped with the time the build started: an input edited during the build is seen next time.
  touch "$stamp.new"
  "${command[@]}"
  mv -f "$stamp.new" "$stamp"
  rebuilt=1
}

build_part "the Player" "$build/player.stamp" "$build/player/VuziVevide.Player.dll" \
  quiet_build "$root/src/VuziVevide.Player/VuziVevide.Player.csproj" -o "$build/player" -- "$root/src" "${config[@]}"
build_part "the content tool" "$build/vv.stamp" "$build/vv/vv.dll" \
  quiet_build "$root/tools/vv/vv.csproj" -o "$build/vv" -- "$root/src" "$root/tools" "${config[@]}"

# The demo content goes next to the program, where the Player looks by default. The script key it
# is enciphered with is the one the desktop SDK answer hands the Player.
key=$(sed -n 's/.*"key"[[:space:]]*:[[:space:]]*"\([^"]*\)".*/\1/p' "$demo/sdk.json")
build_demo() {
  dotnet "$build/vv/vv.dll" build "$demo/Assets" --out "$build/player/content" --key "$key" --version 1.0.0 >&2
  cp "$demo/sdk.json" "$build/player/content/sdk.json"
}
# A rebuilt content tool may write bundles differently: the content follows it.
forced=
if [ -e "$build/content.stamp" ] && [ "$build/vv.stamp" -nt "$build/content.stamp" ]; then
  rm -f "$build/content.stamp"
  forced="the content tool was rebuilt"
fi
build_part "the demo content" "$build/content.stamp" "$build/player/content/sdk.json" \
  build_demo -- "$demo/Assets" "$demo/sdk.json"
forced=
if [ "$rebuilt" = 0 ]; then
  echo "run.sh: up to date" >&2
fi

# Waits until a server started in the background has written its ready line ("… (Ctrl+C stops)")
# to its log; it is not probed, so no test connection shows up in its log as a client.
wait_ready() {
  local pid=$1 log=$2 what=$3
  for _ in $(seq 200); do
    grep -q "(Ctrl+C stops)" "$log" 2>/dev/null && return 0
    if ! kill -0 "$pid" 2>/dev/null; then
      echo "run.sh: $what stopped:" >&2
      cat "$log" >&2
      exit 1
    fi
    sleep 0.05
  done
  echo "run.sh: $what is not ready after 10 s (its log: $log)" >&2
  exit 1
}

pids=()
trap 'for p in ${pids[@]+"${pids[@]}"}; do kill "$p" 2>/dev/null || true; done' EXIT

if [ "$game_server" = 1 ]; then
  # The development game server, speaking the demo's protocol schema, beside the Player.
  dotnet "$build/vv/vv.dll" gameserver --script "$demo/Server/server.lua" --lua "$demo/Assets/Lua" --port 7777 --verbose \
    >"$build/gameserver.log" 2>&1 &
  pids+=($!)
  wait_ready "$!" "$build/gameserver.log" "the game server"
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
  wait_ready "$!" "$patch/serve.log" "the content server"
  echo "run.sh: serving content 1.0.1 on port $port (requests: $patch/serve.log)" >&2
  dotnet "$build/player/VuziVevide.Player.dll" --data "$patch/data" ${player_args[@]+"${player_args[@]}"}
  exit $?
fi

dotnet "$build/player/VuziVevide.Player.dll" ${player_args[@]+"${player_args[@]}"}
