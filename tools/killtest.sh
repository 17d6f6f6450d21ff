#!/usr/bin/env bash
# Kills the real game with SIGKILL at random moments while it plays itself, and checks its data after each kill.
# Usage: tools/killtest.sh [--kills 200] [--seed N] [--max-seconds S] [--data-dir DIR]
set -euo pipefail
cd "$(dirname "$0")/.."
dotnet build src/Tilewalk.Desktop -c Release -v q -nologo >/dev/null
dotnet build tools/KillTest -c Release -v q -nologo >/dev/null
run=(dotnet tools/KillTest/bin/Release/net10.0/KillTest.dll "$@")
if [ -z "${DISPLAY:-}" ]; then exec xvfb-run -a -s "-screen 0 1280x1024x24" "${run[@]}"; fi
exec "${run[@]}"
