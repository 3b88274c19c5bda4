#!/usr/bin/env bash
# Coverage-guided fuzzing of the parsers of outside input with afl++ and SharpFuzz.
#   bench/Fuzz/run.sh [SECONDS_PER_TARGET=180] [PARALLEL=4] [TARGET...]
# Installs afl++ and the instrumenter (install.sh), publishes the targets, instruments the project's
# assemblies, fuzzes each target for the given time (afl-fuzz -V, so every run stops by itself), copies each
# crash or hang found into crashes/TARGET/ (commit them: the replay test runs them) and prints one line per
# target: seconds, executions, paths in the queue, crashes, hangs. Findings stay in findings/ (not committed).
set -euo pipefail
cd "$(dirname "$0")"
seconds=${1:-180}
parallel=${2:-4}
shift $(( $# > 2 ? 2 : $# ))
./install.sh >/dev/null

rm -rf out/bin
dotnet publish Brindlow.Fuzz.csproj -c Release -o out/bin -nologo -v quiet >/dev/null
for dll in Brindlow.Engine Corrane.Framework Tavisk.Game Google.Protobuf StbImageSharp; do
  .tools/sharpfuzz "out/bin/$dll.dll" >/dev/null
done

targets=("$@")
if [ ${#targets[@]} -eq 0 ]; then mapfile -t targets < <(out/bin/Brindlow.Fuzz list); fi

export AFL_SKIP_BIN_CHECK=1 AFL_NO_UI=1 AFL_SKIP_CPUFREQ=1 AFL_I_DONT_CARE_ABOUT_MISSING_CRASHES=1 AFL_NO_AFFINITY=1
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_TieredPGO=0

fuzz_one() {
  local t=$1
  # The seeds, and the queue of an earlier run when there is one, so a new run goes on where it stopped.
  local seeds="findings/$t.seeds"
  rm -rf "$seeds"
  mkdir -p "$seeds"
  cp corpus/"$t"/* "$seeds"/
  if [ -d "findings/$t/default/queue" ]; then
    find "findings/$t/default/queue" -maxdepth 1 -type f -size -64k -exec cp {} "$seeds"/ \;
  fi
  rm -rf "findings/$t"
  mkdir -p "findings/$t"
  # -t: a .NET start and first input take a while; -m none: the runtime reserves far more than it uses.
  timeout $((seconds + 120)) afl-fuzz -i "$seeds" -o "findings/$t" -t 5000 -m none -V "$seconds" \
    -- out/bin/Brindlow.Fuzz fuzz "$t" >"findings/$t.log" 2>&1 || true
}
export -f fuzz_one
export seconds

printf '%s\n' "${targets[@]}" | xargs -P "$parallel" -I{} bash -c 'fuzz_one {}'

printf '%-14s %8s %12s %8s %8s %6s\n' target seconds execs paths crashes hangs
for t in "${targets[@]}"; do
  stats="findings/$t/default/fuzzer_stats"
  if [ ! -f "$stats" ]; then echo "$t: no stats (see findings/$t.log)"; continue; fi
  get() { awk -F' *: *' -v k="$1" '$1==k {print $2}' "$stats"; }
  printf '%-14s %8s %12s %8s %8s %6s\n' "$t" "$(get run_time)" "$(get execs_done)" "$(get corpus_count)" "$(get saved_crashes)" "$(get saved_hangs)"
  for kind in crashes hangs; do
    for f in "findings/$t/default/$kind"/id:*; do
      [ -f "$f" ] || continue
      mkdir -p "crashes/$t"
      cp "$f" "crashes/$t/$kind-$(md5sum "$f" | cut -c1-16)"
    done
  done
done
