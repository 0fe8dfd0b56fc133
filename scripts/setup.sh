#!/usr/bin/env bash
# Installs what the window, speech, text recognition and the tests need. Safe to run again.
set -euo pipefail

PACKAGES=(
  xvfb xauth xdotool
  espeak-ng
  tesseract-ocr tesseract-ocr-eng tesseract-ocr-ara
  fonts-dejavu-core fonts-symbola
  libgl1-mesa-dri libgl1 libglx0 libegl1
  libx11-6 libxrandr2 libxinerama1 libxcursor1 libxi6 libxext6
  libasound2 libpulse0
  openssl
)

missing=()
for p in "${PACKAGES[@]}"; do
  dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed" || missing+=("$p")
done

if [ ${#missing[@]} -gt 0 ]; then
  SUDO=""
  if [ "$(id -u)" -ne 0 ]; then
    command -v sudo >/dev/null 2>&1 || { echo "setup: need root or sudo to install: ${missing[*]}" >&2; exit 1; }
    SUDO="sudo"
  fi
  echo "setup: installing ${missing[*]}"
  $SUDO apt-get update -qq
  DEBIAN_FRONTEND=noninteractive $SUDO apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null
fi

command -v dotnet >/dev/null 2>&1 || { echo "setup: the .NET 10 SDK (dotnet) is required on PATH" >&2; exit 1; }
echo "setup: ok"
