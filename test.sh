#!/usr/bin/env bash
# Runs every test of the solution. Works on a fresh machine without a display: installs what the
# window tests need when run as root, and runs them under a virtual X server.
set -euo pipefail
cd "$(dirname "$0")"

need=()
command -v xvfb-run >/dev/null 2>&1 || need+=(xvfb xauth)
# Window input tests send real X events with it (they skip without it).
command -v xdotool >/dev/null 2>&1 || need+=(xdotool)
# The text engine finds system fonts through fontconfig.
command -v fc-list >/dev/null 2>&1 || need+=(fontconfig)
fc-list 2>/dev/null | grep -i 'DroidSansFallback\|NotoSansCJK\|Noto Sans CJK' >/dev/null || need+=(fonts-droid-fallback)
fc-list 2>/dev/null | grep -i 'DejaVuSans' >/dev/null || need+=(fonts-dejavu-core)
# The window tests draw with Mesa's software OpenGL inside Xvfb.
if command -v dpkg >/dev/null 2>&1; then
  dpkg -s libgl1-mesa-dri >/dev/null 2>&1 || need+=(libgl1-mesa-dri)
fi
# The real-sound test plays into a private PulseAudio null sink and records its monitor with parec.
lean=()
command -v pulseaudio >/dev/null 2>&1 || lean+=(pulseaudio)
command -v parec >/dev/null 2>&1 || lean+=(pulseaudio-utils)
if [ ${#lean[@]} -gt 0 ]; then
  if [ "$(id -u)" = 0 ] && command -v apt-get >/dev/null 2>&1; then
    echo "installing: ${lean[*]}"
    apt-get update -qq
    DEBIAN_FRONTEND=noninteractive apt-get install -y -qq --no-install-recommends "${lean[@]}" >/dev/null
  else
    echo "missing packages (install them, or the real-sound test is skipped): ${lean[*]}" >&2
  fi
fi
if [ ${#need[@]} -gt 0 ]; then
  if [ "$(id -u)" = 0 ] && command -v apt-get >/dev/null 2>&1; then
    echo "installing: ${need[*]}"
    apt-get update -qq
    DEBIAN_FRONTEND=noninteractive apt-get install -y -qq "${need[@]}" >/dev/null
  else
    echo "missing packages (install them): ${need[*]}" >&2
  fi
fi

run() {
  if [ -z "${DISPLAY:-}" ] && command -v xvfb-run >/dev/null 2>&1; then
    # A random first display number: two xvfb-run -a starting together both pick :99 otherwise, and one
    # side's clients then meet the other's server (wrong cookie, or it vanishes mid-run).
    xvfb-run -n "$((100 + RANDOM % 5000))" -a -s "-screen 0 1280x1024x24" "$@"
  else
    "$@"
  fi
}

dotnet build QzClient.slnx -c Release -nologo -v q
# One code style (.editorconfig): a change that is not formatted fails here; `dotnet format QzClient.slnx` fixes it.
dotnet format QzClient.slnx --verify-no-changes --no-restore -v q
run dotnet test QzClient.slnx -c Release --no-build -nologo "$@"
