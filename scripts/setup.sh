#!/usr/bin/env bash
# Shared set-up for run.sh and test.sh: install what is missing, restore, build, build content.
set -euo pipefail
case "${BASH_SOURCE[0]}" in */*) ROOT="${BASH_SOURCE[0]%/*}/.." ;; *) ROOT=.. ;; esac
cd "$ROOT"
ROOT=$PWD

# What is missing is found with shell built-ins (and a look at the linker's cache for a library in none of the usual
# folders): on a busy machine every helper process started here costs tens of milliseconds of the command's start.
need_pkgs=()
have_cmd() { command -v "$1" >/dev/null 2>&1; }
have_file() { [ -e "$1" ]; }
have_glob() { compgen -G "$1" >/dev/null; }
# A library is looked for in the usual folders first; only one found in none of them costs a look at the linker's
# cache, read whole, then matched (a `ldconfig -p | grep -q` pipeline fails now and then under pipefail: grep leaves
# at the first match and ldconfig, still writing, dies of the closed pipe, which made a present library look missing).
shared_libs=""
have_lib() {
  have_glob "/usr/lib/*-linux-gnu/$1" || have_glob "/lib/*-linux-gnu/$1" || have_file "/usr/lib/$1" || have_file "/usr/lib64/$1" && return 0
  [ -n "$shared_libs" ] || shared_libs=$(ldconfig -p 2>/dev/null || true)
  [[ "$shared_libs" == *"$1"* ]]
}
have_cmd ffmpeg || need_pkgs+=(ffmpeg)
have_cmd ffprobe || need_pkgs+=(ffmpeg)
have_cmd xvfb-run || need_pkgs+=(xvfb)
have_cmd xauth || need_pkgs+=(xauth)
have_cmd xdotool || need_pkgs+=(xdotool)
have_cmd convert || need_pkgs+=(imagemagick)
have_cmd xwininfo || need_pkgs+=(x11-utils)
have_file /usr/share/fonts/truetype/dejavu/DejaVuSans.ttf || need_pkgs+=(fonts-dejavu-core)
have_glob '/usr/share/fonts/*/dancingscript/*' || need_pkgs+=(fonts-dancingscript)
have_glob '/usr/share/fonts/*/lobster/*' || need_pkgs+=(fonts-lobster)
have_glob '/usr/share/fonts/truetype/comfortaa/*.ttf' || need_pkgs+=(fonts-comfortaa)
have_glob '/usr/share/fonts/*/kaushanscript/*' || need_pkgs+=(fonts-kaushanscript)
have_glob '/usr/share/fonts/*/leckerli-one/*' || need_pkgs+=(fonts-leckerli-one)
have_glob '/usr/share/fonts/*/bebas-neue/*' || need_pkgs+=(fonts-bebas-neue)
have_glob '/usr/share/fonts/*/kristi/*' || need_pkgs+=(fonts-kristi)
have_file /usr/share/fonts/truetype/noto/NotoSans-Regular.ttf || need_pkgs+=(fonts-noto-core)
have_lib 'libGL.so.1' || need_pkgs+=(libgl1 libglx-mesa0)
have_lib 'libX11.so.6' || need_pkgs+=(libx11-6)
# Framing photos: OpenCV's native runtime (from NuGet) links against GTK 3; the face cascades come from opencv-data.
have_lib 'libgtk-3.so.0' || need_pkgs+=(libgtk-3-0)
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
BUILT_DLL="$ROOT/src/Glimora/bin/$CONFIG/net10.0/Glimora.dll"
BUILDER_DLL="$ROOT/tools/Glimora.ContentBuilder/bin/$CONFIG/net10.0/Glimora.ContentBuilder.dll"
# The app that run.sh starts. A Release set-up makes a ReadyToRun copy of it beside the build (its code and its
# libraries' compiled ahead of time for linux-x64): a command then spends its first seconds working instead of
# compiling methods as it first calls them. The tests use the ordinary build; both come from the same sources.
if [ "$CONFIG" = Release ]; then
  APP_DIR="$ROOT/.build/app-$CONFIG"
  APP_DLL="$APP_DIR/Glimora.dll"
else
  APP_DIR=""
  APP_DLL="$BUILT_DLL"
fi

# Build only when a source changed since the last good build of this configuration: the stamp is the list of
# every source file with its size and modification time (a file added, removed, edited or checked out changes it).
# One `find` makes it and the shell compares it with the last one as text: on an up-to-date checkout this is the
# only process the check starts (sorting and hashing the list cost two more, and the content's stamp five).
stamp_of() { find "$@" \( -name bin -o -name obj \) -prune -o -type f -printf '%p %s %T@\n'; }
[ -d "$ROOT/.build" ] || mkdir -p "$ROOT/.build"
BUILD_STAMP="$ROOT/.build/build-$CONFIG.stamp"
shopt -s nullglob
top_files=(*.props *.targets *.slnx global.jso[n] [Nn][Uu][Gg][Ee][Tt].[Cc][Oo][Nn][Ff][Ii][Gg] BannedSymbols.tx[t] .editorconfi[g])
shopt -u nullglob
build_stamp_now=$(stamp_of src tests tools bench "${top_files[@]}")
build_stamp_old=""
[ -f "$BUILD_STAMP" ] && IFS= read -r -d '' build_stamp_old < "$BUILD_STAMP" || true
if [ "$build_stamp_now" != "$build_stamp_old" ] || [ ! -f "$APP_DLL" ] || [ ! -f "$BUILT_DLL" ] || [ ! -f "$BUILDER_DLL" ]; then
  echo "setup: building ($CONFIG)"
  rm -f "$BUILD_STAMP"
  dotnet build "$ROOT/Glimora.slnx" -c "$CONFIG" -v q -nologo -clp:ErrorsOnly
  if [ -n "$APP_DIR" ]; then
    # Compiled in a tree of its own (.build/ready-to-run), so the ordinary build's outputs are left as they are;
    # the copy replaces the last one only when complete.
    rm -rf "$APP_DIR.tmp"
    dotnet publish "$ROOT/src/Glimora/Glimora.csproj" -c "$CONFIG" -r linux-x64 --self-contained false \
      -p:PublishReadyToRun=true --artifacts-path "$ROOT/.build/ready-to-run" -o "$APP_DIR.tmp" -v q -nologo "-clp:ErrorsOnly;NoSummary"
    rm -rf "$APP_DIR"
    mv "$APP_DIR.tmp" "$APP_DIR"
  fi
  printf '%s' "$build_stamp_now" > "$BUILD_STAMP"
fi
CONTENT_OUT="$ROOT/.build/content"
export GLIMORA_CONTENT="$CONTENT_OUT"

# Build the sample content once, and again whenever content/ or the builder changed (the same kind of stamp).
stamp_now=$(stamp_of "$ROOT/content" "$ROOT/tools/Glimora.ContentBuilder")
stamp_old=""
[ -f "$CONTENT_OUT/.stamp" ] && IFS= read -r -d '' stamp_old < "$CONTENT_OUT/.stamp" || true
if [ "$stamp_now" != "$stamp_old" ]; then
  echo "setup: building sample content"
  rm -rf "$CONTENT_OUT.tmp"
  dotnet "$BUILDER_DLL" --source "$ROOT/content" --out "$CONTENT_OUT.tmp"
  rm -rf "$CONTENT_OUT"
  mv "$CONTENT_OUT.tmp" "$CONTENT_OUT"
  printf '%s' "$stamp_now" > "$CONTENT_OUT/.stamp"
fi
