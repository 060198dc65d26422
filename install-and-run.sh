#!/usr/bin/env bash
# Installs what a fresh Debian machine lacks for KartRacer, builds it and starts the game.
set -euo pipefail
cd "$(dirname "$0")"
SUDO=""; [ "$(id -u)" -ne 0 ] && SUDO="sudo"
export DEBIAN_FRONTEND=noninteractive

# Window, OpenGL and sound libraries that raylib opens at run time.
$SUDO apt-get update -q
pkgs=()
for p in libgl1 libglx-mesa0 libgl1-mesa-dri libx11-6 libxrandr2 libxi6 libxcursor1 libxinerama1 \
         libasound2 libasound2t64 ca-certificates; do
  apt-cache show "$p" >/dev/null 2>&1 && pkgs+=("$p")   # names differ between Debian releases
done
$SUDO apt-get install -y -q --no-install-recommends "${pkgs[@]}"

if ! command -v dotnet >/dev/null 2>&1; then
  # Works where the .NET package feed is configured for apt; otherwise install the .NET 10 SDK by hand.
  $SUDO apt-get install -y -q dotnet-sdk-10.0 || {
    echo "The .NET 10 SDK is needed: install it, then run this script again." >&2; exit 1; }
fi

dotnet run -c Release --project src/Desktop -- "$@"
