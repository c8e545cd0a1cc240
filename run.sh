#!/usr/bin/env bash
# Builds the client and starts the game in a window; every argument goes to the client
# (see ./run.sh --help).
set -euo pipefail
cd "$(dirname "$0")"
. scripts/deps.sh
ensure_dotnet
ensure_packages "${RUNTIME_PACKAGES[@]}"

export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1
dotnet build src/Client/Client.csproj -c Release -nologo -clp:ErrorsOnly >&2
exec dotnet src/Client/bin/Release/net10.0/Client.dll "$@"
