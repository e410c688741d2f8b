#!/usr/bin/env bash
# Installs the Debian packages the game and its tests need, only when something is missing.
set -euo pipefail

packages=(xvfb xauth xdotool libgl1 libgl1-mesa-dri libglx-mesa0 libegl1 libasound2 fontconfig fonts-noto-cjk fonts-wqy-microhei
  postgresql # the server tests run the storage table against a throwaway PostgreSQL cluster too
  redis-server # the in-process cluster tests keep their Orleans membership in a throwaway Redis
  haproxy # and the multi-process cluster tests put HAProxy in front of their nodes (scripts/cluster.sh)
  iproute2 vde-switch vde-wirefilter # cluster.sh --netns: namespaces, and delayed links through vde wirefilter
  openbox x11-utils) # a window test runs the game under a window manager on a private X server (xprop sees it take over)
# scripts/package.sh and scripts/check-packages.sh: the packaging tools, their validators, and what the checks run.
if [ "${1:-}" = "--packaging" ]; then
  packages+=(dpkg-dev lintian appstream desktop-file-utils imagemagick file binutils curl iproute2 systemd util-linux x11-utils)
fi

missing=()
for p in "${packages[@]}"; do
  dpkg-query -W -f='${Status}' "$p" 2>/dev/null | grep -q 'install ok installed' || missing+=("$p")
done

if [ ${#missing[@]} -gt 0 ]; then
  sudo=""
  [ "$(id -u)" -ne 0 ] && sudo="sudo"
  echo "Installing: ${missing[*]}"
  $sudo apt-get update -qq
  DEBIAN_FRONTEND=noninteractive $sudo apt-get install -y -qq --no-install-recommends "${missing[@]}"
fi

command -v dotnet >/dev/null || { echo "The .NET 10 SDK is required (dotnet on PATH)." >&2; exit 1; }
