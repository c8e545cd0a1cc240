#!/usr/bin/env bash
# Measures what an idle client costs: CPU seconds per wall second (1.0 = one core busy) of the
# client process on its login screen, in a window under a virtual X server.
# Usage: scripts/idle-cpu.sh [WIDTHxHEIGHT] [SECONDS] [extra client options...]
# Builds the client and its content first; starts no game server (the login screen waits).
set -euo pipefail
cd "$(dirname "$0")/.."
size=${1:-1280x720}; secs=${2:-10}; shift $(( $# > 2 ? 2 : $# )) || true
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
for p in src/Client/Client.csproj src/Content/Content.csproj; do dotnet build "$p" -c Release -nologo -clp:ErrorsOnly >&2; done
work=$(mktemp -d)
trap 'rm -rf "$work"' EXIT
dotnet src/Content/bin/Release/net10.0/Content.dll --new-key "$work/key.pem" --out "$work/streaming" --key "$work/key.pem" >/dev/null
tick=$(getconf CLK_TCK)
xvfb-run -a -s "-screen 0 ${size}x24 -noreset" bash -c '
  dotnet src/Client/bin/Release/net10.0/Client.dll --size "$1" --streaming "$2/streaming" --persistent "$2/persistent" --game-server 127.0.0.1:9 "${@:5}" >"$2/client.log" 2>&1 &
  pid=$!
  sleep 6
  cpu() { awk "{print \$14+\$15}" /proc/$pid/stat; }
  a=$(cpu); t0=$(date +%s.%N); sleep "$3"; b=$(cpu); t1=$(date +%s.%N)
  kill $pid; wait $pid 2>/dev/null || true
  awk -v a="$a" -v b="$b" -v t0="$t0" -v t1="$t1" -v hz="$4" -v s="$1" "BEGIN { printf \"idle login screen %s: %.2f cores (CPU s per wall s over %.1f s)\\n\", s, (b-a)/hz/(t1-t0), t1-t0 }"
' _ "$size" "$work" "$secs" "$tick" "$@"
