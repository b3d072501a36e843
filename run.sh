#!/usr/bin/env bash
# Installs what is missing, builds, and starts Glimora with the embedded theme server and sample content.
#   ./run.sh                      the app in a window (needs a display: use `xvfb-run -a ./run.sh` without one)
#   ./run.sh --headless           the same loop with no window
#   ./run.sh render …             headless export of a theme to MP4 (see README)
#   ./run.sh list-themes | server …   (./run.sh --help lists everything)
set -euo pipefail
case "$0" in */*) ROOT="${0%/*}" ;; *) ROOT=. ;; esac
# The set-up works in the checkout; the app starts in the caller's folder, where relative paths given to it point.
CALLER_DIR=$PWD
source "$ROOT/scripts/setup.sh" >&2
cd "$CALLER_DIR"
exec dotnet "$APP_DLL" --content "$GLIMORA_CONTENT" "$@"
