#!/usr/bin/env bash
# The drawing tests open a real window on a virtual X display. Installs the X server and the GL libraries the
# window library loads at run time, only when something is missing.
set -euo pipefail

need=()
command -v Xvfb >/dev/null 2>&1 || need+=(xvfb)
have_lib() { ldconfig -p 2>/dev/null | grep -q "$1"; }
have_lib 'libGL.so.1' || need+=(libgl1)
have_lib 'libX11.so.6' || need+=(libx11-6)
have_lib 'libXrandr.so.2' || need+=(libxrandr2)
have_lib 'libXi.so.6' || need+=(libxi6)
have_lib 'libXcursor.so.1' || need+=(libxcursor1)
have_lib 'libXinerama.so.1' || need+=(libxinerama1)
[ -e /usr/lib/x86_64-linux-gnu/dri/swrast_dri.so ] || ls /usr/lib/*/dri/swrast_dri.so >/dev/null 2>&1 || need+=(libgl1-mesa-dri)
# The X server needs the keyboard compiler and its data to start.
command -v xkbcomp >/dev/null 2>&1 || need+=(x11-xkb-utils)
[ -d /usr/share/X11/xkb ] || need+=(xkb-data)

if [ ${#need[@]} -eq 0 ]; then
  echo "xvfb: already installed"
  exit 0
fi
echo "xvfb: installing ${need[*]}"
export DEBIAN_FRONTEND=noninteractive
apt-get update -qq
apt-get install -y -qq --no-install-recommends "${need[@]}" >/dev/null
echo "xvfb: done"
