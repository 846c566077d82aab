#!/usr/bin/env bash
# Shared by ./run and ./test: install what is missing, quietly when nothing is.
# Debian packages the host and its tests need at run time.
DEB_PACKAGES="liblua5.3-0 liblua5.3-dev lua-cjson gcc libc6-dev xvfb xauth fonts-dejavu-core fonts-droid-fallback ffmpeg protobuf-compiler pulseaudio libx11-6 libgl1 libgl1-mesa-dri libglx-mesa0 libxrandr2 libxi6 libxcursor1 libxinerama1 curl chromium sox libsox-fmt-pulse"

setup_packages() {
  local missing=""
  for p in $DEB_PACKAGES; do
    dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed" || missing="$missing $p"
  done
  [ -z "$missing" ] && return 0
  if [ "$(id -u)" = "0" ]; then
    echo "setup: installing$missing"
    export DEBIAN_FRONTEND=noninteractive
    apt-get update -qq >/dev/null 2>&1 || true
    if ! apt-get install -y -qq --no-install-recommends $missing >/tmp/setup-apt.log 2>&1; then
      echo "setup: apt-get install failed, see /tmp/setup-apt.log" >&2
      tail -5 /tmp/setup-apt.log >&2
      return 1
    fi
  else
    echo "setup: missing Debian packages. Install them with:" >&2
    echo "  sudo apt-get install$missing" >&2
    return 1
  fi
}

setup_dotnet() {
  if ! command -v dotnet >/dev/null 2>&1; then
    echo "setup: the .NET SDK (dotnet) is not on PATH; install the .NET 10 SDK first" >&2
    return 1
  fi
  export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1 DOTNET_SKIP_FIRST_TIME_EXPERIENCE=1
}
