#!/usr/bin/env bash
# A Release build links the game's native executable with the system's C compiler and objcopy; the tests check
# that executable. This only makes sure they are installed.
set -euo pipefail
if { command -v clang >/dev/null 2>&1 || command -v gcc >/dev/null 2>&1; } && command -v objcopy >/dev/null 2>&1; then
  exit 0
fi
export DEBIAN_FRONTEND=noninteractive
apt-get update
apt-get install -y --no-install-recommends gcc binutils libc6-dev
