#!/usr/bin/env bash
# Regenerates the songs: audio (ogg), charts, previews (mp3), piano scores, the song lists
# and the configuration files, in game/resources/ and content/. Options go to SongMaker
# (try --help); for example: ./tools/SongMaker/make-songs.sh --only 200080
set -euo pipefail
cd "$(dirname "$0")/../.."

need=()
command -v oggenc >/dev/null || need+=(vorbis-tools)
command -v lame >/dev/null || need+=(lame)
if [ ${#need[@]} -gt 0 ]; then
  if [ "$(id -u)" = 0 ]; then
    apt-get update -qq
    DEBIAN_FRONTEND=noninteractive apt-get install -y -qq "${need[@]}"
  else
    echo "make-songs: please install ${need[*]} (apt-get install ${need[*]})" >&2
    exit 1
  fi
fi

dotnet run --project tools/SongMaker -c Release -- "$@"
