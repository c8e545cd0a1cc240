#!/usr/bin/env bash
# Builds everything and runs every test. Window tests run under a virtual X server.
set -euo pipefail
cd "$(dirname "$0")"
. scripts/deps.sh
ensure_dotnet
ensure_packages "${RUNTIME_PACKAGES[@]}" "${TEST_PACKAGES[@]}"

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
dotnet build Game.slnx -c Release -nologo -clp:ErrorsOnly
ensure_pulse
trap stop_pulse EXIT
# One server for the whole run: window tests need a display, the others ignore it. -noreset keeps
# the server from resetting each time the last window closes, which refused the next window at random.
xvfb-run -a -s "-screen 0 1280x720x24 -noreset" \
  dotnet test Game.slnx -c Release --no-build -nologo --blame-hang-timeout 10m "$@"
