#!/usr/bin/env bash
# Renders every theme of the sample catalogue to MP4 with generated photos and checks each file with ffprobe.
#   scripts/render-all.sh [--themes ID,ID…] [--sheet] [--at POSITIONS] [OUT_DIR]   (default OUT_DIR: .build/render-all)
#     --themes   only these themes (e.g. 1_8,3_2); default: all of them
#     --sheet    then write OUT_DIR/contact-sheet.png: a frame of each video (scripts/contact-sheet.sh)
#     --at       the frames of the sheet, e.g. middle,finale (default: middle; see scripts/contact-sheet.sh)
# Needs the set-up of ./run.sh (it sources scripts/setup.sh). Exits non-zero if any theme fails.
set -euo pipefail
ROOT="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
ONLY=""; SHEET=0; AT="middle"; OUT=""
while [ $# -gt 0 ]; do
  case "$1" in
    --themes) ONLY=",${2:?--themes needs ids},"; shift 2 ;;
    --sheet) SHEET=1; shift ;;
    --at) AT="${2:?--at needs positions}"; SHEET=1; shift 2 ;;
    -h|--help) sed -n '2,7p' "${BASH_SOURCE[0]}" | sed 's/^# \{0,1\}//'; exit 0 ;;
    -*) echo "render-all: unknown option $1" >&2; exit 2 ;;
    *) OUT="$1"; shift ;;
  esac
done
source "$ROOT/scripts/setup.sh" >&2
OUT="${OUT:-$ROOT/.build/render-all}"
PHOTOS="$OUT/photos"
mkdir -p "$OUT" "$PHOTOS"

# Seven 1080 × 1080 photos: a two-colour gradient and a big number each, so a photo is told from its neighbours.
FONT=/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf
hues=(e04848 f0a030 48b860 3890e0 9058d0 e058a8 30b8b0)
darks=(401020 402008 103018 102040 201040 401030 083030)
for i in 1 2 3 4 5 6 7; do
  f="$PHOTOS/photo$i.jpg"
  [ -f "$f" ] && continue
  ffmpeg -nostdin -v error -y -f lavfi -i "gradients=s=1080x1080:c0=0x${hues[$((i - 1))]}:c1=0x${darks[$((i - 1))]}:x0=0:y0=0:x1=1080:y1=1080:seed=$i" \
    -vf "drawtext=fontfile=$FONT:text=$i:fontsize=420:fontcolor=white@0.9:x=(w-tw)/2:y=(h-th)/2" -frames:v 1 -q:v 3 "$f.part.jpg"
  mv -f "$f.part.jpg" "$f"
done

themes="$OUT/themes.txt"
dotnet "$APP_DLL" --content "$GLIMORA_CONTENT" list-themes > "$themes.part"
mv -f "$themes.part" "$themes"

failed=0; total=0
while read -r id category kind name; do
  [ -n "$id" ] || continue
  [ -z "$ONLY" ] || [[ "$ONLY" == *",$id,"* ]] || continue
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
done < "$themes"

echo "$((total - failed)) of $total themes rendered"
if [ "$SHEET" -eq 1 ]; then
  "$ROOT/scripts/contact-sheet.sh" --at "$AT" "$OUT"
fi
[ "$failed" -eq 0 ]
