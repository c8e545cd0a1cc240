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

ensure_dotnet() {
  if ! command -v dotnet >/dev/null 2>&1; then
    echo "The .NET 10 SDK is missing: see https://learn.microsoft.com/dotnet/core/install/linux-debian" >&2
    return 1
  fi
}
