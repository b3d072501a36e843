#!/usr/bin/env bash
# Shared set-up for run.sh and test.sh: install what is missing, restore, build, build content.
set -euo pipefail
ROOT="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
cd "$ROOT"

need_pkgs=()
have_cmd() { command -v "$1" >/dev/null 2>&1; }
have_file() { [ -e "$1" ]; }
have_cmd ffmpeg || need_pkgs+=(ffmpeg)
have_cmd ffprobe || need_pkgs+=(ffmpeg)
have_cmd xvfb-run || need_pkgs+=(xvfb)
have_cmd xauth || need_pkgs+=(xauth)
have_cmd xdotool || need_pkgs+=(xdotool)
have_cmd convert || need_pkgs+=(imagemagick)
have_cmd xwininfo || need_pkgs+=(x11-utils)
have_file /usr/share/fonts/truetype/dejavu/DejaVuSans.ttf || need_pkgs+=(fonts-dejavu-core)
ls /usr/share/fonts/*/dancingscript/* >/dev/null 2>&1 || need_pkgs+=(fonts-dancingscript)
ls /usr/share/fonts/*/lobster/* >/dev/null 2>&1 || need_pkgs+=(fonts-lobster)
ls /usr/share/fonts/truetype/comfortaa/*.ttf >/dev/null 2>&1 || need_pkgs+=(fonts-comfortaa)
ls /usr/share/fonts/*/kaushanscript/* >/dev/null 2>&1 || need_pkgs+=(fonts-kaushanscript)
ls /usr/share/fonts/*/leckerli-one/* >/dev/null 2>&1 || need_pkgs+=(fonts-leckerli-one)
ls /usr/share/fonts/*/bebas-neue/* >/dev/null 2>&1 || need_pkgs+=(fonts-bebas-neue)
ls /usr/share/fonts/*/kristi/* >/dev/null 2>&1 || need_pkgs+=(fonts-kristi)
ls /usr/share/fonts/truetype/noto/NotoSans-Regular.ttf >/dev/null 2>&1 || need_pkgs+=(fonts-noto-core)
ldconfig -p 2>/dev/null | grep -q 'libGL.so.1' || need_pkgs+=(libgl1 libglx-mesa0)
ldconfig -p 2>/dev/null | grep -q 'libX11.so.6' || need_pkgs+=(libx11-6)
# Framing photos: OpenCV's native runtime (from NuGet) links against GTK 3; the face cascades come from opencv-data.
ldconfig -p 2>/dev/null | grep -q 'libgtk-3.so.0' || need_pkgs+=(libgtk-3-0)
have_file /usr/share/opencv4/haarcascades/haarcascade_frontalface_alt2.xml || need_pkgs+=(opencv-data)

if [ ${#need_pkgs[@]} -gt 0 ]; then
  echo "setup: installing ${need_pkgs[*]}"
  SUDO=""
  [ "$(id -u)" -ne 0 ] && SUDO="sudo"
  $SUDO apt-get update -q >/dev/null
  DEBIAN_FRONTEND=noninteractive $SUDO apt-get install -y -q "${need_pkgs[@]}" >/dev/null
fi

if ! have_cmd dotnet; then
  echo "setup: the .NET 10 SDK is needed (dotnet on PATH)" >&2
  exit 1
fi

export DOTNET_CLI_TELEMETRY_OPTOUT=1
export DOTNET_NOLOGO=1
CONFIG="${GLIMORA_CONFIG:-Release}"
APP_DLL="$ROOT/src/Glimora/bin/$CONFIG/net10.0/Glimora.dll"
BUILDER_DLL="$ROOT/tools/Glimora.ContentBuilder/bin/$CONFIG/net10.0/Glimora.ContentBuilder.dll"

# Build only when a source changed since the last good build of this configuration: the stamp is the list of
# every source file with its size and modification time (a file added, removed, edited or checked out changes it).
mkdir -p "$ROOT/.build"
BUILD_STAMP="$ROOT/.build/build-$CONFIG.stamp"
build_stamp_now=$( (cd "$ROOT" && find src tests tools bench -type f -not -path '*/bin/*' -not -path '*/obj/*' -printf '%p %s %T@\n'
  find . -maxdepth 1 -type f \( -name '*.props' -o -name '*.targets' -o -name '*.slnx' -o -name 'global.json' -o -iname 'nuget.config' \) -printf '%p %s %T@\n') \
  | LC_ALL=C sort | sha1sum | cut -d' ' -f1)
if [ "$build_stamp_now" != "$(cat "$BUILD_STAMP" 2>/dev/null || true)" ] || [ ! -f "$APP_DLL" ] || [ ! -f "$BUILDER_DLL" ]; then
  echo "setup: building ($CONFIG)"
  rm -f "$BUILD_STAMP"
  dotnet build "$ROOT/Glimora.slnx" -c "$CONFIG" -v q -nologo -clp:ErrorsOnly
  echo "$build_stamp_now" > "$BUILD_STAMP"
fi
CONTENT_OUT="$ROOT/.build/content"
export GLIMORA_CONTENT="$CONTENT_OUT"

# Build the sample content once, and again whenever content/ or the builder changed.
stamp_now=$( (find "$ROOT/content" "$ROOT/tools/Glimora.ContentBuilder" -type f -not -path '*/bin/*' -not -path '*/obj/*' -print0 | sort -z | xargs -0 sha1sum) | sha1sum | cut -d' ' -f1)
stamp_old=$(cat "$CONTENT_OUT/.stamp" 2>/dev/null || true)
if [ "$stamp_now" != "$stamp_old" ]; then
  echo "setup: building sample content"
  rm -rf "$CONTENT_OUT.tmp"
  dotnet "$BUILDER_DLL" --source "$ROOT/content" --out "$CONTENT_OUT.tmp"
  rm -rf "$CONTENT_OUT"
  mv "$CONTENT_OUT.tmp" "$CONTENT_OUT"
  echo "$stamp_now" > "$CONTENT_OUT/.stamp"
fi
