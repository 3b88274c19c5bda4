#!/usr/bin/env bash
# The long soak: the game headless through the real start-up chain for MINUTES of simulated frames (default
# 60, at 60 fps) with random, seeded input; fails on any logged error or exception and on growth of managed
# or Lua memory (after collections), open bundles, asset handles, routines or scene objects. CI runs five
# minutes as part of the Player tests.
#   bench/soak.sh [MINUTES] [SEED]
set -euo pipefail
cd "$(dirname "$0")/.."
minutes=${1:-60}
seed=${2:-20261225}
dotnet build tests/Player.Tests -c Debug -nologo -v quiet >/dev/null
log=$(mktemp)
BRINDLOW_SOAK_MINUTES=$minutes BRINDLOW_SOAK_SEED=$seed dotnet test tests/Player.Tests --no-build -c Debug -nologo \
  --filter "FullyQualifiedName~SoakTests" --logger "console;verbosity=detailed" >"$log" 2>&1 || { tail -80 "$log"; rm -f "$log"; exit 1; }
grep -E "^ *(Sample|soak:)" "$log" | sed 's/^ *//' | awk -v n="$minutes" 'NR<=3 || /soak:/ || NR%10==0'
grep -E "^ *(Passed|Failed):" "$log" | sed 's/^ *//'
rm -f "$log"
