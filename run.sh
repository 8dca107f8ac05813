#!/usr/bin/env bash
# Starts the game in a window. Builds it first (code and content, published ReadyToRun) when a source file
# changed since the last build, else starts the built game at once. Extra arguments go to the game, e.g.
#   ./run.sh --size 720x1280         ./run.sh --help
#   QZ_DEVELOP=1 ./run.sh            development mode: scripts and art straight from demo/Media
set -euo pipefail
cd "$(dirname "$0")"

# What the window needs: fonts with Latin and Chinese glyphs (found through fontconfig) and Mesa's OpenGL.
need=()
command -v fc-list >/dev/null 2>&1 || need+=(fontconfig)
fc-list 2>/dev/null | grep -qi 'DejaVuSans' || need+=(fonts-dejavu-core)
fc-list :lang=zh 2>/dev/null | grep -q . || need+=(fonts-droid-fallback)
if command -v dpkg >/dev/null 2>&1; then
  dpkg -s libgl1-mesa-dri >/dev/null 2>&1 || need+=(libgl1-mesa-dri)
  dpkg -s libglx-mesa0 >/dev/null 2>&1 || need+=(libglx-mesa0)
fi
if [ ${#need[@]} -gt 0 ]; then
  if [ "$(id -u)" = 0 ] && command -v apt-get >/dev/null 2>&1; then
    echo "installing what the window needs: ${need[*]}"
    apt-get update -qq
    DEBIAN_FRONTEND=noninteractive apt-get install -y -qq "${need[@]}" >/dev/null
  else
    echo "run.sh: the game's window needs: ${need[*]}" >&2
    echo "run.sh: install them (Debian/Ubuntu: sudo apt-get install ${need[*]}), or run this as root to install them" >&2
  fi
fi

command -v dotnet >/dev/null 2>&1 || { echo "run.sh: the .NET 10 SDK (dotnet) is not installed" >&2; exit 1; }

case "$(uname -m)" in
  x86_64) rid=linux-x64 ;;
  aarch64 | arm64) rid=linux-arm64 ;;
  *) rid="linux-$(uname -m)" ;;
esac
out="src/Game/bin/Release/net10.0/$rid/publish"
stamp="$out/.built"

# Sources of the build: code, tools, the build's settings and, unless development mode reads it directly, content.
sources=(src tools Directory.Build.props Directory.Packages.props)
[ "${QZ_DEVELOP:-}" = 1 ] || sources+=(demo)
changed() {
  [ -x "$out/QzGame" ] && [ -f "$stamp" ] || return 0
  # A deleted file changes its folder's time, so folders are compared too.
  [ -n "$(find "${sources[@]}" \( -name bin -o -name obj \) -prune -o -newer "$stamp" -print -quit)" ]
}

if changed; then
  echo "building the game..."
  # Stamped with the time the build started: a file saved during the build counts as changed next time.
  mkdir -p "$out"
  touch "$stamp.new"
  dotnet publish src/Game/Game.csproj -c Release -r "$rid" -nologo -v q
  mv "$stamp.new" "$stamp"
fi
exec "$out/QzGame" "$@"
