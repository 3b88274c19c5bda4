#!/usr/bin/env bash
# Writes deploy/nginx.conf with its @NAME@ fields filled in.
# Usage: render-nginx-conf.sh PREFIX LISTEN RELEASES ENDPOINT... > nginx.conf
#   e.g. render-nginx-conf.sh /srv/brindlow/nginx 127.0.0.1:8080 /srv/brindlow/releases 10.0.0.11:5080 10.0.0.12:5080
set -euo pipefail
if [ "$#" -lt 4 ]; then
  echo "usage: $0 PREFIX LISTEN RELEASES ENDPOINT..." >&2
  exit 2
fi
prefix=$1 listen=$2 releases=$3
shift 3
endpoints=""
for e in "$@"; do endpoints+="server $e max_fails=1 fail_timeout=5s; "; done
template="$(dirname "$0")/nginx.conf"
sed -e "s|@PREFIX@|$prefix|g" -e "s|@LISTEN@|$listen|g" -e "s|@RELEASES@|$releases|g" -e "s|@ENDPOINTS@|$endpoints|g" "$template"
