#!/usr/bin/env bash
# Runs the game. The first run (and any run after a source file changed) builds it into .run/game,
# ahead-of-time compiled so it starts quickly; every other run starts the built game at once.
# The build carries its own .NET runtime and compiles it together with the game into one ReadyToRun image
# (composite), so even the framework's generic code over the game's own types is compiled ahead instead of
# at start. It takes a minute or two, once after each change.
set -euo pipefail
cd "$(dirname "$0")"
case "$(uname -m)" in aarch64|arm64) rid=linux-arm64;; *) rid=linux-x64;; esac
out=.run/game
stamp=.run/built
flags="-c Release -r $rid --self-contained true -p:PublishReadyToRun=true -p:PublishReadyToRunComposite=true"
if [ ! -x "$out/Lumaret" ] || [ ! -e "$stamp" ] || [ "$(cat "$stamp")" != "$flags" ] \
   || [ -n "$(find game platform backend server Directory.Build.props play.sh \
     \( -name bin -o -name obj \) -prune -o -type f -newer "$stamp" -print -quit)" ]; then
  echo "Building the game (once after each change)..." >&2
  mkdir -p .run && echo "$flags" > "$stamp.new"
  # A build made with other settings leaves compiled parts behind that this one must not take up.
  if [ -e "$stamp" ] && [ "$(cat "$stamp")" != "$flags" ]; then
    rm -rf "$out" game/obj/Release/net10.0/"$rid" game/kit/obj/Release/net10.0/"$rid" \
      platform/obj/Release/net10.0/"$rid" backend/obj/Release/net10.0/"$rid" server/obj/Release/net10.0/"$rid"
  fi
  # shellcheck disable=SC2086
  dotnet publish game/Game.csproj $flags -o "$out" -nologo -v quiet >&2
  mv "$stamp.new" "$stamp"
fi
# Two C heaps for all threads instead of one per thread (up to eight per core): the GL driver's rasteriser
# threads, the font and picture workers and the runtime's own threads each kept a mostly empty heap of
# their own, about 10 MB resident together. It must be set before the process starts.
export MALLOC_ARENA_MAX="${MALLOC_ARENA_MAX:-2}"
# The runtime recompiles hot code optimised once it has counted its calls, and by default it starts counting
# only after 0.1 s in which nothing new was compiled, which the first seconds of a launch never give: the
# picture painters (hundreds of thousands of calls a picture) kept their first code, and a first visit's
# home screen waited up to five times longer for its pictures. Counting from the start recompiles them
# within their first picture.
export DOTNET_TC_CallCountingDelayMs="${DOTNET_TC_CallCountingDelayMs:-0}"
exec "$out/Lumaret" "$@"
