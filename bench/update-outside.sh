#!/usr/bin/env bash
# The content update measured from outside: a fresh headless player process per run against `ContentTool serve`
# in its own process and against Debian's nginx (the version reply's host pointing there), alternating with
# `curl --parallel --parallel-max 4` fetching the same files. Results: bench/RESULTS.md, "Content update from outside".
#   bench/update-outside.sh [--shapes many,few] [--servers contenttool,nginx] [--rounds 5] [--keep]
set -euo pipefail
cd "$(dirname "$0")/.."

if ! command -v nginx >/dev/null 2>&1 && [ ! -x /usr/sbin/nginx ]; then
    echo "installing nginx (Debian's package) for the nginx figures"
    as_root=()
    [ "$(id -u)" -eq 0 ] || as_root=(sudo)
    # The package's service is not started by this script: the bench runs its own nginx with a throw-away configuration.
    "${as_root[@]}" apt-get -o DPkg::Lock::Timeout=300 install -y --no-install-recommends nginx \
        || { "${as_root[@]}" apt-get update && "${as_root[@]}" apt-get -o DPkg::Lock::Timeout=300 install -y --no-install-recommends nginx; }
fi
command -v curl >/dev/null 2>&1 || { echo "curl is needed as the baseline" >&2; exit 1; }

dotnet build player/Brindlow.Player.csproj -c Release -nologo -v quiet
dotnet build bench/Brindlow.Bench.csproj -c Release -nologo -v quiet
dotnet bench/bin/Release/net10.0/Brindlow.Bench.dll update-outside "$@"
