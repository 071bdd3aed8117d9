#!/usr/bin/env bash
# Runs every test. Where there is no display (CI, a bare server) the windowed tests
# get a virtual screen from Xvfb. Sound goes to a private PulseAudio server with a null sink, which
# plays in real time and is recorded through its monitor (the windowed sync test listens there);
# where PulseAudio cannot run, a null ALSA device takes the sound instead (it keeps no time).
set -euo pipefail
cd "$(dirname "$0")"

need_pkgs=()
command -v Xvfb >/dev/null || need_pkgs+=(xvfb)
command -v xdotool >/dev/null || need_pkgs+=(xdotool)
[ -e /usr/lib/x86_64-linux-gnu/dri/swrast_dri.so ] || [ -e /usr/lib/aarch64-linux-gnu/dri/swrast_dri.so ] || need_pkgs+=(libgl1-mesa-dri)
command -v fc-match >/dev/null || need_pkgs+=(fontconfig)
command -v redis-server >/dev/null || [ -x /usr/bin/redis-server ] || need_pkgs+=(redis-server)   # the room service's scale-out test
[ -e /usr/share/fonts/truetype/dejavu/DejaVuSans.ttf ] || need_pkgs+=(fonts-dejavu-core)
[ -e /usr/lib/x86_64-linux-gnu/libasound.so.2 ] || [ -e /usr/lib/aarch64-linux-gnu/libasound.so.2 ] || need_pkgs+=(libasound2)
command -v pulseaudio >/dev/null || need_pkgs+=(pulseaudio)
command -v parec >/dev/null || need_pkgs+=(pulseaudio-utils)
if [ ${#need_pkgs[@]} -gt 0 ] && [ "$(id -u)" = 0 ]; then
  apt-get update -qq >/dev/null 2>&1 || true
  DEBIAN_FRONTEND=noninteractive apt-get install -y -qq "${need_pkgs[@]}" >/dev/null 2>&1 || true
fi

mkdir -p test-output
# Whatever a test forgets to point at its own folder lands in a throwaway data folder, never the user's.
test_data="$(mktemp -d /tmp/lumaret-test-data.XXXXXX)"
export XDG_DATA_HOME="$test_data"
xvfb_pid=""
pulse_pid=""
pulse_dir=""
cleanup() {
  [ -n "${test_data:-}" ] && rm -rf "$test_data" || true
  [ -n "$pulse_pid" ] && kill "$pulse_pid" 2>/dev/null || true
  [ -n "$pulse_dir" ] && rm -rf "$pulse_dir" || true
  [ -n "$xvfb_pid" ] && kill "$xvfb_pid" 2>/dev/null || true
}
trap cleanup EXIT

# A private PulseAudio server (its own runtime folder and socket, no default modules) with one null sink.
if command -v pulseaudio >/dev/null && command -v pactl >/dev/null; then
  pulse_dir="$(mktemp -d /tmp/lumaret-pulse.XXXXXX)"
  HOME="$pulse_dir" XDG_RUNTIME_DIR="$pulse_dir" PULSE_RUNTIME_PATH="$pulse_dir" PULSE_STATE_PATH="$pulse_dir" \
    pulseaudio -n --daemonize=no --exit-idle-time=-1 --use-pid-file=no --disable-shm=yes --log-target=file:"$pulse_dir/log" \
      -L "module-native-protocol-unix socket=$pulse_dir/native auth-anonymous=1" \
      -L "module-null-sink sink_name=lumaret_null rate=44100 channels=2" >/dev/null 2>&1 &
  pulse_pid=$!
  for _ in $(seq 50); do
    PULSE_SERVER="unix:$pulse_dir/native" pactl info >/dev/null 2>&1 && break
    sleep 0.1
  done
  if PULSE_SERVER="unix:$pulse_dir/native" pactl info >/dev/null 2>&1; then
    export PULSE_SERVER="unix:$pulse_dir/native" PULSE_SINK=lumaret_null LUMARET_PULSE_MONITOR=lumaret_null.monitor
  else
    kill "$pulse_pid" 2>/dev/null || true
    pulse_pid=""
  fi
fi
if [ -z "${PULSE_SERVER:-}" ]; then
  echo "note: PulseAudio could not be started; the windowed tests use a null ALSA device, which keeps no time (the windowed sync test is skipped)."
  export ALSA_CONFIG_PATH="$PWD/.ci/alsa-null.conf"
fi

if [ -z "${DISPLAY:-}" ] && command -v Xvfb >/dev/null; then
  # Xvfb picks a free display number itself and writes it out, so two test runs on one machine never
  # share a screen (a window of the other run would sit over this run's windows).
  disp_file="$(mktemp /tmp/lumaret-xvfb.XXXXXX)"
  Xvfb -displayfd 3 -screen 0 1920x1440x24 -nolisten tcp -noreset 3>"$disp_file" >/dev/null 2>&1 &
  xvfb_pid=$!
  for _ in $(seq 100); do
    [ -s "$disp_file" ] && break
    sleep 0.1
  done
  export DISPLAY=":$(head -n1 "$disp_file")"
  rm -f "$disp_file"
fi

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
