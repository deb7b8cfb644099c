#!/usr/bin/env bash
# The sound-output test records what the game plays through a private PulseAudio daemon with a null sink; the test
# starts and stops that daemon itself. This only makes sure the programs are installed.
set -euo pipefail
if command -v pulseaudio >/dev/null 2>&1 && command -v parec >/dev/null 2>&1; then
  exit 0
fi
export DEBIAN_FRONTEND=noninteractive
apt-get update
apt-get install -y --no-install-recommends pulseaudio pulseaudio-utils
