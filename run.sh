#!/usr/bin/env bash
# Plays the game locally: builds what is missing (the content too), starts the test peer on loopback
# (game server and content server) and the game pointed at it. The game world keeps its players in
# VELMORA_PEER_DATA (default: VelmoraRunway/TestPeer under the user data home), so they last between runs.
set -euo pipefail
cd "$(dirname "$0")"
command -v dotnet >/dev/null 2>&1 || { echo "run.sh: needs the .NET 10 SDK (dotnet on PATH): https://dot.net" >&2; exit 2; }
if [ -z "${DISPLAY:-}${WAYLAND_DISPLAY:-}" ]; then
  echo "run.sh: the game opens a window and there is no display (DISPLAY is not set)" >&2
  exit 2
fi
# The content's fonts are cut from Debian's font packages when it is built: install them (as root) or name them.
# shellcheck source=scripts/needs.sh
. scripts/needs.sh
mapfile -t fonts < <(missing_packages | grep '^fonts-' || true)
if [ ${#fonts[@]} -gt 0 ]; then
  if [ "$(id -u)" = 0 ] && command -v apt-get >/dev/null 2>&1; then
    apt-get update -qq && DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends "${fonts[@]}" >/dev/null
  else
    echo "run.sh: the game's fonts are built from these Debian packages: sudo apt-get install ${fonts[*]}" >&2
    exit 2
  fi
fi
# The build and publish run only when a source changed since the last publish (names, sizes and times of every
# file they read), so a second start goes straight to the game.
stamp=out/app/.sources
sources=$(find src tools content Directory.Build.props VelmoraRunway.sln \( -name bin -o -name obj \) -prune -o -type f -printf '%p %s %T@\n' | sort | sha1sum)
peer_dll=tools/TestPeer/bin/Debug/net10.0/TestPeer.dll
if [ ! -f "$stamp" ] || [ ! -f "$peer_dll" ] || [ "$(cat "$stamp")" != "$sources" ]; then
  rm -f "$stamp"
  dotnet build VelmoraRunway.sln --nologo -v q
  # The game runs as it would ship: optimised and compiled ahead of time, so it starts without waiting on the JIT.
  # The publish builds the content with the Release content builder, which a publish for one runtime would build in
  # a folder of its own: it is built first where the App's content step looks for it.
  dotnet build tools/ContentBuilder -c Release --nologo -v q
  rid=$(dotnet --info | awk '$1 == "RID:" { print $2; exit }')
  dotnet publish src/App -c Release -r "${rid:-linux-x64}" --self-contained false -p:PublishReadyToRun=true --nologo -v q -o out/app
  echo "$sources" > "$stamp"
fi
log=$(mktemp)
dotnet "$peer_dll" > "$log" 2>&1 &
peer=$!
trap 'kill "$peer" 2>/dev/null || true; rm -f "$log"' EXIT
# The peer prints its content address once both servers listen; a peer that fails ends the script.
until grep -q '^TestPeer: content' "$log"; do
  if ! kill -0 "$peer" 2>/dev/null; then
    cat "$log" >&2
    echo "run.sh: the test peer did not start" >&2
    exit 1
  fi
  sleep 0.05
done
cat "$log"
dotnet out/app/VelmoraRunway.dll "$@"
