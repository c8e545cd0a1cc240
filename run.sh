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
# The content signing key of development builds lives outside the repository; made on first use.
# Publish releases with: dotnet src/Content/bin/Release/net10.0/Content.dll --publish DIR --version 1.0.N --key "$KEY"
KEY="${CONTENT_SIGNING_KEY:-${XDG_DATA_HOME:-$HOME/.local/share}/rpgclient-dev/content-signing.pem}"
dotnet src/Content/bin/Release/net10.0/Content.dll --new-key "$KEY" \
  --out src/Client/bin/Release/net10.0/StreamingAssets --key "$KEY" >&2
exec dotnet src/Client/bin/Release/net10.0/Client.dll "$@"
