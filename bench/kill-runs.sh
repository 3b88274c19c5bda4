#!/usr/bin/env bash
# The long form of the kill runs: RUNS update runs (default 100) killed with SIGKILL at random moments, and
# 4/5 as many that die inside the bookkeeping after the downloads, alternately from a fresh device and from
# one on the older release; each is checked after the kill and after a restart (the version file claims
# only content that is there, every index row's file matches its MD5, the preferences are whole, the next run
# completes). CI runs the short form (20 + 16) as part of the Tools tests.
#   bench/kill-runs.sh [RUNS]
set -euo pipefail
cd "$(dirname "$0")/.."
runs=${1:-100}
dotnet build tests/Tools.Tests -c Debug -nologo -v quiet >/dev/null
start=$(date +%s)
log=$(mktemp)
BRINDLOW_KILL_RUNS=$runs dotnet test tests/Tools.Tests --no-build -c Debug -nologo \
  --filter "FullyQualifiedName~CrashSafetyTests" --logger "console;verbosity=detailed" >"$log" 2>&1 || { tail -60 "$log"; rm -f "$log"; exit 1; }
grep -E "^ *kill runs:" "$log" | sed 's/^ *//'
grep -E "^ *(Passed|Failed)[!:]" "$log" | sed "s/^ *//" || true
echo "wall time: $(( $(date +%s) - start )) s"
rm -f "$log"
