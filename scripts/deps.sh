# Sourced by run.sh and test.sh: makes sure the Debian packages the program needs are present.
# Installs them with apt-get when running as root; otherwise prints the command and fails.
# Usage: ensure_packages pkg-or-alternatives...   (alternatives joined with '|', first one installed)

ensure_packages() {
  local missing=() choice alt have
  for choice in "$@"; do
    have=0
    IFS='|' read -ra alts <<< "$choice"
    for alt in "${alts[@]}"; do
      if dpkg-query -W -f='${Status}' "$alt" 2>/dev/null | grep -q 'install ok installed'; then have=1; break; fi
    done
    [ "$have" = 1 ] || missing+=("${alts[0]}")
  done
  [ ${#missing[@]} -eq 0 ] && return 0
  if [ "$(id -u)" = 0 ] && command -v apt-get >/dev/null 2>&1; then
    echo "Installing missing packages: ${missing[*]}" >&2
    DEBIAN_FRONTEND=noninteractive apt-get update -qq >&2
    DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends "${missing[@]}" >&2
  else
    echo "Missing packages: ${missing[*]}. Install them with:" >&2
    echo "  sudo apt-get install -y ${missing[*]}" >&2
    return 1
  fi
}

# What drawing and text need at run time: Mesa's GL drivers and a font with Chinese glyphs.
RUNTIME_PACKAGES=(libgl1-mesa-dri libgl1 "fonts-wqy-microhei|fonts-droid-fallback" fontconfig)
# What tests need on top: a virtual X server, and a web server and client nobody here wrote
# (the hot update runs against nginx; its benchmark compares with curl), and xdotool, which
# plays the window through the window system's own input as a person would.
TEST_PACKAGES=(xvfb xauth "nginx-light|nginx" curl xdotool)
# Real sound in tests: a sound server with virtual devices, its recorder, a meter, and a speech
# synthesiser that makes the voice recorded by the voice message tests.
TEST_PACKAGES+=(pulseaudio pulseaudio-utils sox espeak-ng)

# Like Xvfb for windows: when no PulseAudio server answers, start a private one whose default
# output is the null sink "game" (its monitor "game.monitor" is what a player would hear) and
# whose default input is the monitor of a second null sink "mic" (play a file into "mic" and the
# client records it). stop_pulse stops only a server that ensure_pulse started.
PULSE_STARTED=
ensure_pulse() {
  if command -v pactl >/dev/null 2>&1 && pactl info >/dev/null 2>&1; then return 0; fi
  if ! command -v pulseaudio >/dev/null 2>&1; then
    echo "PulseAudio is missing: the sound tests will fail" >&2
    return 0
  fi
  XDG_RUNTIME_DIR="$(mktemp -d /tmp/pulse-run.XXXXXX)"
  export XDG_RUNTIME_DIR
  chmod 700 "$XDG_RUNTIME_DIR"
  if ! pulseaudio --daemonize=yes --exit-idle-time=-1 -n \
      --load="module-null-sink sink_name=game" --load="module-null-sink sink_name=mic" \
      --load=module-native-protocol-unix --log-target="file:$XDG_RUNTIME_DIR/pulse.log" 2>/dev/null; then
    echo "PulseAudio did not start (see $XDG_RUNTIME_DIR/pulse.log): the sound tests will fail" >&2
    return 0
  fi
  for _ in $(seq 50); do pactl info >/dev/null 2>&1 && break; sleep 0.1; done
  pactl set-default-sink game >/dev/null 2>&1 || true
  pactl set-default-source mic.monitor >/dev/null 2>&1 || true
  PULSE_STARTED=1
}

stop_pulse() {
  [ -n "$PULSE_STARTED" ] || return 0
  pulseaudio --kill >/dev/null 2>&1 || true
  rm -rf "$XDG_RUNTIME_DIR"
  PULSE_STARTED=
}

ensure_dotnet() {
  if ! command -v dotnet >/dev/null 2>&1; then
    echo "The .NET 10 SDK is missing: see https://learn.microsoft.com/dotnet/core/install/linux-debian" >&2
    return 1
  fi
}
