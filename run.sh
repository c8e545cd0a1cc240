#!/usr/bin/env bash
# Builds the client, its shipped content (with the sample game logic) and the development game
# server; starts the server in the background on a free loopback port, runs the client against
# it and stops the server when the client exits. See ./run.sh --help.
set -euo pipefail
cd "$(dirname "$0")"
. scripts/deps.sh

usage() {
  cat <<'TEXT'
Usage: ./run.sh [--no-dev-server] [client options]
  Builds everything the game needs, writes the shipped content (bundles, the sample logic as
  other/data.bytes, files.txt) beside the client, then starts the development game server on
  127.0.0.1 (a free port, a fresh account "player" with a random password) and the client
  pointed at it. The server stops when the client exits; its log is devserver.log beside the client.
  --no-dev-server      start only the client: the logic uses other/logic.json and retries
                       until a game server answers
  --publish            also publish the current sources as the next content version (signed
                       with the development key, into ~/.local/share/rpgclient-dev/published),
                       serve it from the development server and start the client with the hot
                       update pointed at it: edit the logic or content, run this, watch it update
  --editor             start the map editor instead of the game (no game server); maps are
                       saved under StreamingAssets/other/scene beside the client
TEXT
}

dev_server=1
publish=0
client_args=()
for a in "$@"; do
  case "$a" in
    --no-dev-server) dev_server=0 ;;
    --publish) publish=1 ;;
    --editor) dev_server=0; client_args+=("$a") ;;
    -h|--help) usage; echo; client_args=(--help) ;;
    *) client_args+=("$a") ;;
  esac
done

ensure_dotnet
ensure_packages "${RUNTIME_PACKAGES[@]}"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

bin=src/Client/bin/Release/net10.0
# One build of what a run needs (run.slnf: the client, the content builder with the logic, the
# development server), skipped when no source, project or props file is newer than the last one.
stamp="$bin/.run-build-stamp"
stale() {
  [ -f "$stamp" ] || return 0
  [ -n "$(find src tools Game.slnx run.slnf Directory.Build.props Directory.Packages.props \
            \( -name bin -o -name obj \) -prune -o -type f -newer "$stamp" -print -quit)" ]
}
built=0
if stale; then
  dotnet build run.slnf -c Release -nologo -clp:ErrorsOnly >&2
  built=1
fi
if [ "${client_args[0]:-}" = --help ]; then
  [ "$built" = 0 ] || touch "$stamp"
  exec dotnet "$bin/Client.dll" --help
fi
# The shipped content (bundles, manifest, the logic, files.txt) is built from src/Content's sources
# after every build; builds are reproducible, so an unchanged source gives the same bytes.
# The content signing key of development builds lives outside the repository; made on first use.
# Publish releases with: dotnet src/Content/bin/Release/net10.0/Content.dll --publish DIR --version 1.0.N --key "$KEY"
KEY="${CONTENT_SIGNING_KEY:-${XDG_DATA_HOME:-$HOME/.local/share}/rpgclient-dev/content-signing.pem}"
# With --publish the shipped folder stays as it was, so the client has something to update from.
if [ ! -f "$bin/StreamingAssets/files.txt" ] || [ ! -f "$KEY" ] || { [ "$built" = 1 ] && [ "$publish" = 0 ]; }; then
  dotnet src/Content/bin/Release/net10.0/Content.dll --new-key "$KEY" --out "$bin/StreamingAssets" --key "$KEY" >&2
fi
touch "$stamp"

server_args=()
if [ "$publish" = 1 ]; then
  # The next version after the last one published (or after the shipped one), as major.minor.N+1.
  pubdir="${XDG_DATA_HOME:-$HOME/.local/share}/rpgclient-dev/published"
  last=$(head -n 1 "$pubdir/version.txt" 2>/dev/null || head -n 1 "$bin/StreamingAssets/version.txt")
  IFS=. read -r major minor cdn _ <<< "$last"
  next="$major.$minor.$((cdn + 1))"
  mkdir -p "$pubdir"
  dotnet src/Content/bin/Release/net10.0/Content.dll --publish "$pubdir" --version "$next" --key "$KEY" >&2
  echo "Published content $next into $pubdir" >&2
  server_args+=(--content "$pubdir" --http-port 0)
  dev_server=1
fi

if [ "$dev_server" = 0 ]; then exec dotnet "$bin/Client.dll" "${client_args[@]}"; fi

work=$(mktemp -d)
server_pid=
stop_server() {
  if [ -n "$server_pid" ]; then kill "$server_pid" 2>/dev/null || true; wait "$server_pid" 2>/dev/null || true; fi
  rm -rf "$work"
}
trap stop_server EXIT
trap 'exit 130' INT TERM

# A fresh account for this run only; the password reaches the client through its environment.
password=$(head -c 24 /dev/urandom | base64 | tr -d '/+=')
(umask 077; printf 'player:%s\n' "$password" > "$work/users")
# The voice service's application id and key of this run, shared by the server and the client.
export RPG_VOICE_APP_ID=1400 RPG_VOICE_KEY
RPG_VOICE_KEY=$(head -c 24 /dev/urandom | base64 | tr -d '/+=' | head -c 16)
server_log="$bin/devserver.log"
# The world (maps, monsters, combat) comes from the same shipped content the client reads.
dotnet src/DevServer/bin/Release/net10.0/DevServer.dll --game-port 0 --voice-port 0 --users "$work/users" --world "$bin/StreamingAssets" "${server_args[@]}" > "$server_log" 2>&1 &
server_pid=$!
port=
for _ in $(seq 1 150); do
  port=$(sed -n 's/^game-port \([0-9][0-9]*\)$/\1/p' "$server_log" | head -n 1)
  [ -n "$port" ] && break
  if ! kill -0 "$server_pid" 2>/dev/null; then echo "The development game server did not start:" >&2; cat "$server_log" >&2; exit 1; fi
  sleep 0.1
done
if [ -z "$port" ]; then echo "The development game server did not report its port; see $server_log" >&2; exit 1; fi
echo "Development game server on 127.0.0.1:$port (log: $server_log)" >&2
voice_port=$(sed -n 's/^voice-port \([0-9][0-9]*\)$/\1/p' "$server_log" | head -n 1)
[ -n "$voice_port" ] && export RPG_VOICE_SERVER="http://127.0.0.1:$voice_port"
if [ "$publish" = 1 ]; then
  http_port=$(sed -n 's/^http-port \([0-9][0-9]*\)$/\1/p' "$server_log" | head -n 1)
  echo "Content server on http://127.0.0.1:$http_port" >&2
  client_args=(--update --content-server "http://127.0.0.1:$http_port" "${client_args[@]}")
fi

set +e
RPG_LOGIN_PASSWORD="$password" dotnet "$bin/Client.dll" --game-server "127.0.0.1:$port" "${client_args[@]}"
rc=$?
set -e
exit "$rc"
