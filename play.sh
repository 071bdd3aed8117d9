#!/usr/bin/env bash
# Runs the game. The first run (and any run after a source file changed) builds it into .run/game,
# ahead-of-time compiled (ReadyToRun) so it starts quickly; every other run starts the built game at once.
set -euo pipefail
cd "$(dirname "$0")"
case "$(uname -m)" in aarch64|arm64) rid=linux-arm64;; *) rid=linux-x64;; esac
out=.run/game
stamp=.run/built
if [ ! -x "$out/Lumaret" ] || [ ! -e "$stamp" ] || [ -n "$(find game platform backend Directory.Build.props \
     \( -name bin -o -name obj \) -prune -o -type f -newer "$stamp" -print -quit)" ]; then
  echo "Building the game (once after each change)..." >&2
  mkdir -p .run && touch "$stamp.new"
  dotnet publish game/Game.csproj -c Release -r "$rid" --self-contained false -p:PublishReadyToRun=true \
    -o "$out" -nologo -v quiet >&2
  mv "$stamp.new" "$stamp"
fi
# Two C heaps for all threads instead of one per thread (up to eight per core): the GL driver's rasteriser
# threads, the font and picture workers and the runtime's own threads each kept a mostly empty heap of
# their own, about 10 MB resident together. It must be set before the process starts.
export MALLOC_ARENA_MAX="${MALLOC_ARENA_MAX:-2}"
exec "$out/Lumaret" "$@"
