#!/usr/bin/env bash
# Builds what the game needs (code and content) and starts it in a window.
# Extra arguments go to the game, e.g. ./run.sh --size 720x1280
set -euo pipefail
cd "$(dirname "$0")"
exec dotnet run --project src/Game -c Release -- "$@"
