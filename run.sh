#!/usr/bin/env bash
# Builds the Player and runs the demo game: its content, a patch served by a content server, the
# game server, and the Player on a data folder under build/ (see ./run.sh --help). Every argument
# that is not one of run.sh's own switches goes to the Player. Needs the .NET 10 SDK; the window
# needs a display (or a virtual one).
set -euo pipefail
cd "$(dirname "$0")"
root=$(pwd)

usage() {
  cat <<'TEXT'
Usage: ./run.sh [--offline | --showcase [--patch-demo] [--game-server]] [Player options]

  (no switch)      the demo game: content 1.0.0, a patch 1.0.1 published and served by "vv serve" on
                   the SDK answer's port (8600) with the shop images, "vv gameserver" on 7777, and the
                   Player on the data folder build/game/data (preferences are kept between runs)
  --offline        the game without any server: the patch check fails at once, the login finds no server
  --showcase       the showcase of the shell's parts (the demo panel, the B-key Battle scene, the web
                   window) instead of the game, without servers, on the data folder build/showcase/data
  --patch-demo     start on a fresh data folder (build/<game|showcase>/patch-data), so the patch to
                   1.0.1 is downloaded again; with --showcase it serves the showcase's patch
  --game-server    with --showcase: also run the game server and raise its SDK event
  --help           this text and the Player's options

With --content DIR (a game of your own) none of the demo's servers start unless asked for, and the
Player keeps its default data folder unless --data is given. Everything is rebuilt only when its
sources changed. The servers stop when the Player ends; their logs are build/<game|showcase>/serve.log
and build/gameserver.log.
TEXT
}

want_window=1
offline=0
showcase=0
patch_demo=0
game_server=0
help=0
user_data=0
user_content=0
user_events=0
player_args=()
for arg in "$@"; do
  case "$arg" in
    --headless) want_window=0 ;;
    --help|-h) want_window=0; help=1 ;;
    --data|--data=*) user_data=1 ;;
    --content|--content=*) user_content=1 ;;
    --sdk-event|--sdk-event=*) user_events=1 ;;
  esac
  # run.sh's own switches; everything else goes to the Player.
  case "$arg" in
    --offline) offline=1 ;;
    --showcase) showcase=1 ;;
    --patch-demo) patch_demo=1 ;;
    --game-server) game_server=1 ;;
    *) player_args+=("$arg") ;;
  esac
done
if [ "$offline" = 1 ] && { [ "$patch_demo" = 1 ] || [ "$game_server" = 1 ]; }; then
  echo "run.sh: --offline runs no server: it does not go with --patch-demo or --game-server" >&2
  exit 2
fi
if [ "$help" = 1 ]; then
  usage
  echo
fi
# Which servers run: all of them for the game, none offline; the showcase asks for each.
content_server=1
gameserver=1
if [ "$offline" = 1 ] || [ "$help" = 1 ]; then
  content_server=0
  gameserver=0
elif [ "$showcase" = 1 ] || [ "$user_content" = 1 ]; then
  # The showcase asks for each server; content of your own (--content) gets none of the demo's.
  content_server=$patch_demo
  gameserver=$game_server
fi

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
port=$(sed -n 's/.*"url"[[:space:]]*:[[:space:]]*"http:\/\/[^:/"]*:\([0-9]*\).*/\1/p' "$demo/sdk.json")
game_port=7777
if [ "$showcase" = 1 ]; then
  variant="$build/showcase"
  content="$variant/content"
else
  variant="$build/game"
  content="$build/player/content"
fi
mkdir -p "$variant"

# The showcase is the demo's sources with a one-line Startup that starts it (sources that have no
# showcase module start it from their own Startup). Copied fresh, so a deleted file goes too.
copy_sources() {
  # copy_sources TARGET: the demo's Assets as the variant builds them.
  rm -rf "$1"
  mkdir -p "$1"
  cp -R "$demo/Assets/." "$1/"
  if [ "$showcase" = 1 ] && [ -e "$1/Lua/Demo/Showcase.lua" ]; then
    printf 'require "Demo/Showcase"\n' >"$1/Lua/Startup.lua"
  fi
}
build_content() {
  if [ "$showcase" = 1 ]; then
    copy_sources "$variant/assets"
    dotnet "$build/vv/vv.dll" build "$variant/assets" --out "$content" --key "$key" --version 1.0.0 >&2
  else
    dotnet "$build/vv/vv.dll" build "$demo/Assets" --out "$content" --key "$key" --version 1.0.0 >&2
  fi
  cp "$demo/sdk.json" "$content/sdk.json"
}
# A rebuilt content tool may write bundles differently: the content follows it.
forced=
if [ -e "$variant/content.stamp" ] && [ "$build/vv.stamp" -nt "$variant/content.stamp" ]; then
  rm -f "$variant/content.stamp"
  forced="the content tool was rebuilt"
fi
earlier=$rebuilt
rebuilt=0
build_part "the demo content" "$variant/content.stamp" "$content/sdk.json" \
  build_content -- "$demo/Assets" "$demo/sdk.json"
content_changed=$rebuilt
rebuilt=$((rebuilt + earlier))

# The patch: the same sources as version 1.0.1 with another greeting in Config.txt, published into
# the folder the content server serves (older versions stay there).
cdn="$variant/cdn"
build_patch() {
  copy_sources "$variant/patch-assets"
  sed -i.orig 's/^greeting=.*/greeting=Hello from the patched content 1.0.1/' "$variant/patch-assets/Arts/Others/Config.txt"
  rm -f "$variant/patch-assets/Arts/Others/Config.txt.orig"
  dotnet "$build/vv/vv.dll" build "$variant/patch-assets" --out "$variant/patch-content" --key "$key" --version 1.0.1 >&2
  dotnet "$build/vv/vv.dll" publish "$variant/patch-content" --out "$cdn" >&2
}
shop_images="$demo/tools/ShopImages.cs"
draw_shop_images() {
  dotnet run "$shop_images" -- "$cdn" >&2
}
if [ "$content_server" = 1 ]; then
  forced=
  if [ -e "$variant/patch.stamp" ] && [ "$build/vv.stamp" -nt "$variant/patch.stamp" ]; then
    rm -f "$variant/patch.stamp"
    forced="the content tool was rebuilt"
  fi
  # A version already published with other content is refused: a changed patch starts a fresh folder.
  if [ -n "$(changed_since "$variant/patch.stamp" "$demo/Assets" "$demo/sdk.json")" ] || [ -n "$forced" ]; then
    rm -rf "$cdn/bundles"
  fi
  build_part "the patch 1.0.1" "$variant/patch.stamp" "$cdn/bundles/manifest.1.0.1" \
    build_patch -- "$demo/Assets" "$demo/sdk.json"
  forced=
  if [ -e "$shop_images" ]; then
    build_part "the shop images" "$variant/shop.stamp" "$cdn/shop" \
      draw_shop_images -- "$shop_images"
  fi
fi
forced=
if [ "$rebuilt" = 0 ]; then
  echo "run.sh: up to date" >&2
fi

if [ "$help" = 1 ]; then
  exec dotnet "$build/player/VuziVevide.Player.dll" --help
fi

# The data folder: kept between runs (preferences, the installed patch); fresh for --patch-demo.
if [ "$patch_demo" = 1 ]; then
  data="$variant/patch-data"
  rm -rf "$data"
else
  data="$variant/data"
fi
# A patch installed over older content would shadow the content just built: it goes, the preferences stay.
if [ "$content_changed" = 1 ] && [ -d "$data/bundles" ]; then
  echo "run.sh: the content was rebuilt: removing the patch installed in ${data#"$root/"}/bundles" >&2
  rm -rf "$data/bundles"
fi

# Fails with a clear message when something already listens on the port (another ./run.sh?).
require_free_port() {
  local at=$1 what=$2
  if (exec 3<>"/dev/tcp/127.0.0.1/$at") 2>/dev/null; then
    echo "run.sh: port $at is already in use, so $what cannot start there; stop what listens on it (another ./run.sh?) or run ./run.sh --offline" >&2
    exit 1
  fi
}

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

if [ "$content_server" = 1 ]; then
  require_free_port "$port" "the content server"
  dotnet "$build/vv/vv.dll" serve "$cdn" --port "$port" >"$variant/serve.log" 2>&1 &
  pids+=($!)
  wait_ready "$!" "$variant/serve.log" "the content server"
  echo "run.sh: serving the patch 1.0.1 on port $port (requests: ${variant#"$root/"}/serve.log)" >&2
fi

if [ "$gameserver" = 1 ]; then
  # The development game server, speaking the demo's protocol schema, beside the Player.
  require_free_port "$game_port" "the game server"
  dotnet "$build/vv/vv.dll" gameserver --script "$demo/Server/server.lua" --lua "$demo/Assets/Lua" --port "$game_port" --verbose \
    >"$build/gameserver.log" 2>&1 &
  pids+=($!)
  wait_ready "$!" "$build/gameserver.log" "the game server"
  echo "run.sh: game server on 127.0.0.1:$game_port (its log: build/gameserver.log)" >&2
  if [ "$user_events" = 1 ]; then
    echo "run.sh: --sdk-event given: the game server's event is not raised (the game's default address is 127.0.0.1:$game_port)" >&2
  else
    # The scripts learn the game server's address from this SDK event.
    echo "{\"event\":\"gameserver\",\"address\":\"127.0.0.1:$game_port\"}" >"$variant/sdk-events.jsonl"
    player_args=(--sdk-event "$variant/sdk-events.jsonl" ${player_args[@]+"${player_args[@]}"})
  fi
fi

# Options the caller gave come after these, so a --data or --content of theirs wins.
defaults=()
[ "$user_data" = 1 ] || [ "$user_content" = 1 ] || defaults+=(--data "$data")
[ "$user_content" = 1 ] || [ "$showcase" = 0 ] || defaults+=(--content "$content")
status=0
dotnet "$build/player/VuziVevide.Player.dll" ${defaults[@]+"${defaults[@]}"} ${player_args[@]+"${player_args[@]}"} || status=$?
exit "$status"
