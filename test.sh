#!/usr/bin/env bash
# Runs every test. Where there is no display (CI, a bare server) the windowed tests
# get a virtual screen from Xvfb and a null ALSA sound device.
set -euo pipefail
cd "$(dirname "$0")"

need_pkgs=()
command -v Xvfb >/dev/null || need_pkgs+=(xvfb)
command -v xdotool >/dev/null || need_pkgs+=(xdotool)
[ -e /usr/lib/x86_64-linux-gnu/dri/swrast_dri.so ] || [ -e /usr/lib/aarch64-linux-gnu/dri/swrast_dri.so ] || need_pkgs+=(libgl1-mesa-dri)
command -v fc-match >/dev/null || need_pkgs+=(fontconfig)
[ -e /usr/share/fonts/truetype/dejavu/DejaVuSans.ttf ] || need_pkgs+=(fonts-dejavu-core)
[ -e /usr/lib/x86_64-linux-gnu/libasound.so.2 ] || [ -e /usr/lib/aarch64-linux-gnu/libasound.so.2 ] || need_pkgs+=(libasound2)
if [ ${#need_pkgs[@]} -gt 0 ] && [ "$(id -u)" = 0 ]; then
  apt-get update -qq >/dev/null 2>&1 || true
  DEBIAN_FRONTEND=noninteractive apt-get install -y -qq "${need_pkgs[@]}" >/dev/null 2>&1 || true
fi

export ALSA_CONFIG_PATH="$PWD/.ci/alsa-null.conf"
mkdir -p test-output
xvfb_pid=""
if [ -z "${DISPLAY:-}" ] && command -v Xvfb >/dev/null; then
  disp=":$((100 + RANDOM % 300))"
  Xvfb "$disp" -screen 0 1920x1440x24 -nolisten tcp >/dev/null 2>&1 &
  xvfb_pid=$!
  export DISPLAY="$disp"
  sleep 1
fi
trap '[ -n "$xvfb_pid" ] && kill "$xvfb_pid" 2>/dev/null || true' EXIT

# Windowed tests (classes named *Windowed*) run in a process of their own: they open real GL windows
# one after another, and a driver fault there must not take the headless results with it. A run
# whose test host died is tried once more.
count() { grep -Eo "$1: +[0-9]+" "$2" | tail -n1 | grep -Eo '[0-9]+' || echo 0; }
run() {   # run LOG ARGS...
  local log=$1; shift
  set +e
  dotnet test tests/Tests.csproj -c Release "$@" 2>&1 | tee "$log"
  local rc=${PIPESTATUS[0]}
  set -e
  return "$rc"
}
logs=()
rc=0
if [ $# -gt 0 ]; then
  run test-output/dotnet-test.log "$@" || rc=$?
  logs+=(test-output/dotnet-test.log)
else
  run test-output/headless.log --filter "FullyQualifiedName!~Windowed" || rc=$?
  logs+=(test-output/headless.log)
  wrc=0
  run test-output/windowed.log --no-build --filter "FullyQualifiedName~Windowed" || wrc=$?
  if [ "$wrc" != 0 ] && grep -q "Test host process crashed" test-output/windowed.log; then
    echo "The windowed test host crashed; running the windowed tests once more."
    wrc=0
    run test-output/windowed.log --no-build --filter "FullyQualifiedName~Windowed" || wrc=$?
  fi
  logs+=(test-output/windowed.log)
  [ "$wrc" = 0 ] || rc=$wrc
fi
passed=0; failed=0; skipped=0
for l in "${logs[@]}"; do
  passed=$((passed + $(count Passed "$l"))); failed=$((failed + $(count Failed "$l"))); skipped=$((skipped + $(count Skipped "$l")))
done
# One plain closing line with the counts, whatever the runner printed above it.
echo "$passed passed, $failed failed, $skipped skipped"
exit "$rc"
