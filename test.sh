#!/usr/bin/env bash
# Runs the whole test suite. Run as root on a fresh Debian machine, it first installs what the
# machine lacks: a virtual X display and the libraries a window needs, and a CJK-capable font.
# The window tests then run under that virtual display. The .NET 10 SDK is the one prerequisite.
set -euo pipefail
cd "$(dirname "$0")"

if ! command -v dotnet >/dev/null 2>&1; then
  echo "test.sh: the .NET 10 SDK is required (dotnet not found on PATH)" >&2
  exit 1
fi

if [ "$(id -u)" = 0 ] && command -v apt-get >/dev/null 2>&1; then
  need=()
  command -v Xvfb >/dev/null 2>&1 || need+=(xvfb xauth)
  command -v fc-list >/dev/null 2>&1 || need+=(fontconfig)
  { command -v fc-list >/dev/null 2>&1 && fc-list :lang=zh 2>/dev/null | grep -q .; } || need+=(fonts-wqy-microhei)
  for lib in libGL.so.1:libgl1 libX11.so.6:libx11-6 libXrandr.so.2:libxrandr2 libXi.so.6:libxi6 \
             libXcursor.so.1:libxcursor1 libXinerama.so.1:libxinerama1 libasound.so.2:libasound2; do
    ldconfig -p | grep -q "${lib%%:*}" || need+=("${lib##*:}")
  done
  [ -e /usr/lib/x86_64-linux-gnu/dri/swrast_dri.so ] || [ -e /usr/lib/aarch64-linux-gnu/dri/swrast_dri.so ] || need+=(libgl1-mesa-dri)
  if [ ${#need[@]} -gt 0 ]; then
    echo "test.sh: installing ${need[*]}"
    apt-get update -qq
    DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends "${need[@]}" >/dev/null
  fi
fi

dotnet build VuziVevide.slnx -c Release -nologo -v quiet -clp:ErrorsOnly

run_tests() {
  dotnet test VuziVevide.slnx -c Release --no-build -nologo "$@"
}

log=$(mktemp)
trap 'rm -f "$log"' EXIT
status=0
if [ -z "${DISPLAY:-}" ] && command -v xvfb-run >/dev/null 2>&1; then
  # The window tests need a display; a virtual one serves on machines without a screen.
  xvfb-run -a -s "-screen 0 1280x720x24" bash -c "$(declare -f run_tests); run_tests $*" 2>&1 | tee "$log" || status=$?
else
  [ -n "${DISPLAY:-}" ] || echo "test.sh: no display and no xvfb-run: the window tests will be skipped" >&2
  run_tests "$@" 2>&1 | tee "$log" || status=$?
fi

# One closing line over every test assembly.
passed=$(sed -n 's/.*Passed: *\([0-9][0-9]*\),.*/\1/p' "$log" | awk '{s+=$1} END {print s+0}')
failed=$(sed -n 's/.*Failed: *\([0-9][0-9]*\),.*/\1/p' "$log" | awk '{s+=$1} END {print s+0}')
skipped=$(sed -n 's/.*Skipped: *\([0-9][0-9]*\),.*/\1/p' "$log" | awk '{s+=$1} END {print s+0}')
echo
echo "tests: $passed passed, $failed failed, $skipped skipped"
if [ "$status" -eq 0 ] && [ "$failed" -gt 0 ]; then status=1; fi
exit "$status"
