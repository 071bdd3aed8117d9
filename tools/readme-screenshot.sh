#!/usr/bin/env bash
# Makes docs/home.png, the README's picture: a returning player's home screen, drawn by the game itself.
set -euo pipefail
cd "$(dirname "$0")/.."
data=$(mktemp -d)
trap 'rm -rf "$data"' EXIT
mkdir -p "$data/Lumaret"
# Consent counts as given, so neither start waits on the form.
printf '{ "Consent": { "Required": true, "AutoConsent": true } }' > "$data/Lumaret/ads_settings.json"
run() { XDG_DATA_HOME="$data" dotnet run --project game -c Release -- "$@"; }
if [ -z "${DISPLAY:-}" ]; then run() { XDG_DATA_HOME="$data" xvfb-run -a -s "-screen 0 600x1000x24" dotnet run --project game -c Release -- "$@"; }; fi
run --screenshot /tmp/lumaret-first.png --after 8 || true     # first launch: consent and the first song
run --screenshot docs/home.png --after 7
echo "wrote docs/home.png"
