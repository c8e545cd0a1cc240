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
dotnet build src/Content/Content.csproj -c Release -nologo -clp:ErrorsOnly >&2
client=src/Client/bin/Release/net10.0
# The shipped content (bundles, manifest, files.txt) is built from src/Content's sources each run;
# builds are reproducible, so an unchanged source gives the same bytes.
dotnet src/Content/bin/Release/net10.0/Content.dll --out "$client/StreamingAssets" >&2
exec dotnet "$client/Client.dll" "$@"
