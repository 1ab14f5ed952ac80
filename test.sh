#!/usr/bin/env bash
# Runs Sen's tests. Installs the Debian packages the tests need when it can (root or sudo),
# says what is missing when it cannot, then runs `dotnet test` over the whole solution (Release build).
set -euo pipefail
cd "$(dirname "$0")"

PKGS=(libgl1 libglx-mesa0 libgl1-mesa-dri libegl1 libegl-mesa0 libgbm1 libx11-6 libx11-xcb1 libxext6
      libxrandr2 libxi6 libxcursor1 libxinerama1 libxrender1 libxxf86vm1 libxss1 libxfixes3 libxtst6
      libxkbcommon0 libasound2 xvfb xauth xdotool)

missing=()
if command -v dpkg-query >/dev/null 2>&1; then
  for p in "${PKGS[@]}"; do
    # libasound2 is a virtual name on newer Debian (libasound2t64).
    if ! dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed"; then
      if [ "$p" = libasound2 ] && dpkg-query -W -f='${Status}' libasound2t64 2>/dev/null | grep -q "install ok installed"; then continue; fi
      missing+=("$p")
    fi
  done
fi
if [ ${#missing[@]} -gt 0 ]; then
  SUDO=""
  [ "$(id -u)" -ne 0 ] && command -v sudo >/dev/null 2>&1 && SUDO="sudo -n"
  if [ "$(id -u)" -eq 0 ] || [ -n "$SUDO" ]; then
    echo "test.sh: installing ${missing[*]}" >&2
    export DEBIAN_FRONTEND=noninteractive
    $SUDO apt-get update -qq >/dev/null || true
    $SUDO apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null || \
      echo "test.sh: could not install all of: ${missing[*]} (under CI=true the real-window and GPU tests then fail; elsewhere they are skipped)" >&2
  else
    echo "test.sh: missing Debian packages: ${missing[*]}" >&2
    echo "test.sh: install them with: sudo apt-get install ${missing[*]}" >&2
    echo "test.sh: running the tests anyway; without them the real-window and GPU tests fail under CI=true and are skipped elsewhere." >&2
  fi
fi

# Silent audio for the window tests: a null ALSA device.
ALSA_CONF="$(mktemp -t sen-alsa.XXXXXX.conf)"
printf 'pcm.!default { type null }\nctl.!default { type hw card 0 }\n' > "$ALSA_CONF"
export ALSA_CONFIG_PATH="$ALSA_CONF"
export DOTNET_CLI_TELEMETRY_OPTOUT=1 DOTNET_NOLOGO=1

# The tests run on the optimised build: the software renderer, the content generators and the route searches are
# several times slower without it, and the end-to-end frames would mostly measure the unoptimised code.
dotnet test Sen.slnx -c Release "$@"
