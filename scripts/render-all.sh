#!/usr/bin/env bash
# Renders every theme of the sample catalogue to MP4 with generated photos and checks each file with ffprobe.
#   scripts/render-all.sh [OUT_DIR]        (default: .build/render-all)
# Needs the set-up of ./run.sh (it sources scripts/setup.sh). Exits non-zero if any theme fails.
set -euo pipefail
ROOT="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
source "$ROOT/scripts/setup.sh" >&2
OUT="${1:-$ROOT/.build/render-all}"
PHOTOS="$OUT/photos"
mkdir -p "$OUT" "$PHOTOS"

# Seven 1080 × 1080 photos: a gradient and a big number each.
for i in 1 2 3 4 5 6 7; do
  f="$PHOTOS/photo$i.jpg"
  [ -f "$f" ] || convert -size 1080x1080 "gradient:hsl($((i * 50)),80%,60%)-hsl($((i * 50 + 120)),70%,30%)" \
      -fill white -pointsize 300 -gravity center -annotate 0 "$i" "$f"
done

failed=0; total=0
while read -r id category kind name; do
  [ -n "$id" ] || continue
  total=$((total + 1))
  out="$OUT/$id.mp4"
  rm -f "$out"
  echo "== $id ($category, $kind): $name"
  if ! dotnet "$APP_DLL" --content "$GLIMORA_CONTENT" render --theme "$id" \
        --photos "$PHOTOS"/photo{1..7}.jpg --out "$out" </dev/null; then
    echo "!! $id: render failed"; failed=$((failed + 1)); continue
  fi
  probe=$(ffprobe -v error -show_entries stream=codec_type,codec_name,width,height -of csv=p=0 "$out" | sort | tr '\n' ' ')
  if [[ "$probe" == *"h264,video,720,1280"* && "$probe" == *"aac,audio"* ]]; then
    echo "ok $id: $probe"
  else
    echo "!! $id: unexpected streams: $probe"; failed=$((failed + 1))
  fi
done < <(dotnet "$APP_DLL" --content "$GLIMORA_CONTENT" list-themes)

echo "$((total - failed)) of $total themes rendered"
[ "$failed" -eq 0 ]
