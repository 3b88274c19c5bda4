#!/usr/bin/env bash
# CPU of the idle board in the real window: the player under xvfb-run, a script that starts a game (Return on
# the start panel) and then touches nothing; after SETTLE seconds the player's utime + stime is read from
# /proc/<pid>/stat twice, SECONDS_ apart, and printed as a share of one core. Build first:
# `dotnet build -c Release player`.
# SETTLE covers the player's start-up, the title, the new game's opening and the mascot's six seconds of play after
# it (every frame presents until then): with less, the window measures the end of that animation, not the idle board.
#   [PLAYER=path/to/Brindlow.Player.dll] bench/idle-cpu.sh [SECONDS (default 10)] [SETTLE (default 16)] [extra player options...]
set -euo pipefail
cd "$(dirname "$0")/.."
span=${1:-10}; settle=${2:-16}; shift $(( $# > 2 ? 2 : $# )) || true
dir=$(mktemp -d)
trap 'rm -rf "$dir"' EXIT
printf 'wait 90\nkey Return\nwait 1000000\n' > "$dir/idle.txt"
player=${PLAYER:-player/bin/Release/net10.0/Brindlow.Player.dll}
xvfb-run -a -s "-screen 0 1280x1024x24" dotnet "$player" --input-script "$dir/idle.txt" --data-dir "$dir/data" \
  --max-seconds $(( settle + span + 5 )) "$@" > "$dir/out.txt" 2>&1 &
runner=$!
pid=""
for _ in $(seq 1 100); do
  pid=$(pgrep -f -n "^dotnet $player --input-script $dir/idle.txt" || true)
  [ -n "$pid" ] && break
  sleep 0.1
done
[ -n "$pid" ] || { echo "the player did not start"; cat "$dir/out.txt"; exit 1; }
ticks() { awk '{print $14 + $15}' "/proc/$1/stat"; }
sleep "$settle"
a=$(ticks "$pid"); t0=$(date +%s.%N)
sleep "$span"
b=$(ticks "$pid"); t1=$(date +%s.%N)
hz=$(getconf CLK_TCK)
awk -v a="$a" -v b="$b" -v t0="$t0" -v t1="$t1" -v hz="$hz" 'BEGIN { printf "idle board: %.3f of a core (%d ticks in %.1f s)\n", (b - a) / hz / (t1 - t0), b - a, t1 - t0 }'
wait "$runner" || true
