#!/usr/bin/env bash
# Installs what is missing, builds, and starts Glimora with the embedded theme server and sample content.
#   ./run.sh                      the app in a window (needs a display: use `xvfb-run -a ./run.sh` without one)
#   ./run.sh --headless           the same loop with no window
#   ./run.sh render …             headless export of a theme to MP4 (see README)
#   ./run.sh list-themes | server …   (./run.sh --help lists everything)
set -euo pipefail
case "$0" in */*) ROOT="${0%/*}" ;; *) ROOT=. ;; esac
ROOT="$(cd "$ROOT" && pwd)"
source "$ROOT/scripts/setup.sh" >&2
exec dotnet "$APP_DLL" --content "$GLIMORA_CONTENT" "$@"
