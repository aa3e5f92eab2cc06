#!/usr/bin/env bash
# Plays the game locally: builds what is missing, starts the test peer on loopback and the game against it.
set -euo pipefail
cd "$(dirname "$0")"
dotnet build VelmoraRunway.sln --nologo -v q
dotnet run --no-build --project src/App -- "$@"
