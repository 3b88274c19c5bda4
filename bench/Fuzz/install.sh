#!/usr/bin/env bash
# Installs what fuzzing needs and CI's default run does not: Debian's afl++ and the SharpFuzz
# instrumenter (a dotnet tool, kept under bench/Fuzz/.tools). Run as root (apt-get).
set -euo pipefail
cd "$(dirname "$0")"
if ! command -v afl-fuzz >/dev/null; then
  apt-get update -qq
  DEBIAN_FRONTEND=noninteractive apt-get install -y -qq afl++ >/dev/null
fi
if [ ! -x .tools/sharpfuzz ]; then
  dotnet tool install SharpFuzz.CommandLine --version 2.3.0 --tool-path .tools >/dev/null
fi
echo "afl-fuzz: $(command -v afl-fuzz)"
echo "sharpfuzz: $(pwd)/.tools/sharpfuzz"
