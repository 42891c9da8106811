#!/usr/bin/env bash
# Installs what a fresh machine lacks for building, running and testing the app.
# A second run finds everything in place and installs nothing.
set -euo pipefail

# Debian packages: the virtual display and GL for the window, the X libraries the window reads its
# keys and buttons with (record extension, keyboard layout), xdotool that the window tests and the
# typing benchmark type and click with, the window's own font, a CJK font for Chinese text, the
# browser behind the web view, unzip for the install benchmark, and espeak-ng, whose vowels the
# lip-sync profiles are made from and tested with.
packages=(xvfb xauth libgl1 libgl1-mesa-dri libglx-mesa0 libxtst6 libx11-xcb1 libxkbcommon-x11-0 xdotool fonts-dejavu-core fonts-noto-cjk chromium unzip espeak-ng)

# On CI (CI set, and not "false") a missing prerequisite fails the set-up, as it fails the tests
# that need it (tests/TestSupport/Prerequisites.cs), so a broken machine cannot pass as a green run
# of skipped tests; elsewhere it is a warning.
on_ci() { [ -n "${CI:-}" ] && [ "${CI,,}" != false ]; }

missing=()
for p in "${packages[@]}"; do
  dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q "install ok installed" || missing+=("$p")
done

if [ ${#missing[@]} -gt 0 ]; then
  if [ "$(id -u)" -eq 0 ]; then
    echo "setup: installing ${missing[*]}"
    export DEBIAN_FRONTEND=noninteractive
    apt-get update -qq
    apt-get install -y -qq --no-install-recommends "${missing[@]}" >/dev/null
  else
    echo "setup: missing Debian packages: ${missing[*]} (run as root, or install them, then try again)" >&2
    if on_ci; then exit 1; fi
  fi
fi

if ! command -v dotnet >/dev/null 2>&1; then
  echo "setup: the .NET SDK (dotnet) is needed on PATH" >&2
  exit 1
fi
