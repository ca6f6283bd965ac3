#!/usr/bin/env bash
# The web demo: draws the demo's images (MakeImages.cs) and serves them with "vv serve" on loopback,
# serves the texts in texts/ from a second "vv serve" that wants the API key of api-key.txt in every
# request (the demo content's Config.txt holds the same key as "webKey"), and runs the Player
# (../../../run.sh --showcase, given this script's arguments) with an SDK event naming both addresses. The
# servers stop when the Player ends.
#   samples/Demo/Web/run.sh
#   xvfb-run -a -s '-screen 0 1280x720x24' samples/Demo/Web/run.sh --frames 120 --screenshot web.png
set -euo pipefail
web=$(cd "$(dirname "$0")" && pwd)
root=$(cd "$web/../../.." && pwd)
out="$root/build/web-demo"
port=${WEB_DEMO_PORT:-8766}
text_port=$((port + 1))
mkdir -p "$out/www" "$out/texts"
dotnet run "$web/MakeImages.cs" -- "$out/www" >&2
cp "$web"/texts/notes.txt "$out/www/"
cp "$web"/texts/*.txt "$out/texts/"
# A copy of the content tool of its own: run.sh may rebuild build/vv while this server runs.
dotnet build "$root/tools/vv/vv.csproj" -c Release -nologo -v quiet -clp:ErrorsOnly -o "$out/vv" >&2
servers=()
trap 'kill "${servers[@]}" 2>/dev/null || true' EXIT
serve() {
  # serve NAME FOLDER PORT [vv serve options...]: starts one server and waits until it listens.
  local name=$1 folder=$2 at=$3
  shift 3
  dotnet "$out/vv/vv.dll" serve "$folder" --port "$at" "$@" >"$out/$name.log" 2>&1 &
  servers+=("$!")
  for _ in $(seq 1 100); do
    grep -q "serving" "$out/$name.log" 2>/dev/null && break
    if ! kill -0 "${servers[-1]}" 2>/dev/null; then
      cat "$out/$name.log" >&2
      exit 1
    fi
    sleep 0.1
  done
  echo "web demo: $name on http://127.0.0.1:$at/ (its log: $out/$name.log)" >&2
}
serve images "$out/www" "$port"
serve texts "$out/texts" "$text_port" --api-key-file "$web/api-key.txt"
printf '{"event":"webserver","images":"http://127.0.0.1:%s/","texts":"http://127.0.0.1:%s/"}\n' "$port" "$text_port" >"$out/events.jsonl"
"$root/run.sh" --showcase --sdk-event "$out/events.jsonl" "$@"
