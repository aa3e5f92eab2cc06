#!/usr/bin/env bash
# Plays the game locally: builds what is missing (the content too), starts the test peer on loopback
# (game server and content server) and the game pointed at it.
set -euo pipefail
cd "$(dirname "$0")"
dotnet build VelmoraRunway.sln --nologo -v q
dotnet run --no-build --project tools/TestPeer &
peer=$!
trap 'kill "$peer" 2>/dev/null || true' EXIT
dotnet run --no-build --project src/App -- "$@"
