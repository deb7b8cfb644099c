#!/usr/bin/env bash
# The end-to-end test drives the game's window like a player, with xdotool.
set -euo pipefail
if command -v xdotool >/dev/null 2>&1; then
  echo "xdotool: already installed"
  exit 0
fi
export DEBIAN_FRONTEND=noninteractive
apt-get update -qq
apt-get install -y -qq --no-install-recommends xdotool >/dev/null
echo "xdotool: installed"
