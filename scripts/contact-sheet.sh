#!/usr/bin/env bash
# Writes one PNG contact sheet of rendered theme videos: a cell per video, holding its frames at the chosen
# positions side by side, with the theme's id and name under them.
#   scripts/contact-sheet.sh [--at POSITIONS] [--out SHEET.png] [--columns N] [--width PIXELS] [VIDEO_DIR]
#     VIDEO_DIR    the folder of ID.mp4 files (default: .build/render-all, what scripts/render-all.sh writes);
#                  its themes.txt (ID CATEGORY KIND NAME, one a line) names the themes when it is there
#     --at         comma-separated positions in each video (default: middle):
#                    middle       half-way through
#                    finale       one second before the end (the theme's closing picture)
#                    0.25         a fraction of the video's length (0 to 1)
#                    12.5s        seconds from the start;  -2s  seconds before the end
#     --out        the sheet to write (default: VIDEO_DIR/contact-sheet.png)
#     --columns    cells per row (default: 5)
#     --width      width of one frame in the sheet, in pixels (default: 180; the height keeps the video's shape)
# Needs ffmpeg and ffprobe. Exits non-zero when no video is found or a frame cannot be taken.
set -euo pipefail
ROOT="$(cd "$(dirname "${BASH_SOURCE[0]}")/.." && pwd)"
AT="middle"; OUT=""; COLUMNS=5; WIDTH=180; DIR=""
usage() { sed -n '2,16p' "${BASH_SOURCE[0]}" | sed 's/^# \{0,1\}//'; }
while [ $# -gt 0 ]; do
  case "$1" in
    --at) AT="${2:?--at needs positions}"; shift 2 ;;
    --out) OUT="${2:?--out needs a file}"; shift 2 ;;
    --columns) COLUMNS="${2:?--columns needs a number}"; shift 2 ;;
    --width) WIDTH="${2:?--width needs a number}"; shift 2 ;;
    -h|--help) usage; exit 0 ;;
    -*) echo "contact-sheet: unknown option $1" >&2; usage >&2; exit 2 ;;
    *) DIR="$1"; shift ;;
  esac
done
DIR="${DIR:-$ROOT/.build/render-all}"
OUT="${OUT:-$DIR/contact-sheet.png}"
[[ "$COLUMNS" =~ ^[1-9][0-9]?$ ]] || { echo "contact-sheet: --columns needs a whole number from 1 to 99" >&2; exit 2; }
[[ "$WIDTH" =~ ^[1-9][0-9]{1,3}$ ]] || { echo "contact-sheet: --width needs a whole number of pixels" >&2; exit 2; }
for tool in ffmpeg ffprobe; do command -v "$tool" >/dev/null || { echo "contact-sheet: $tool is needed (the ffmpeg package)" >&2; exit 2; }; done
FONT=/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf
[ -f "$FONT" ] || FONT="$(fc-match -f '%{file}' sans 2>/dev/null || true)"

IFS=',' read -r -a POSITIONS <<< "$AT"
for p in "${POSITIONS[@]}"; do
  [[ "$p" =~ ^(middle|finale|0(\.[0-9]+)?|1(\.0+)?|-?[0-9]+(\.[0-9]+)?s)$ ]] \
    || { echo "contact-sheet: '$p' is not a position (middle, finale, a fraction such as 0.25, or seconds such as 12s or -2s)" >&2; exit 2; }
done

# The videos in theme order (1_2 before 1_10), whatever else is in the folder.
mapfile -t VIDEOS < <(find "$DIR" -maxdepth 1 -name '*.mp4' -printf '%f\n' 2>/dev/null | sort -t_ -k1,1n -k2,2n)
[ ${#VIDEOS[@]} -gt 0 ] || { echo "contact-sheet: no .mp4 in $DIR (render them first: scripts/render-all.sh)" >&2; exit 1; }

WORK="$(mktemp -d "${TMPDIR:-/tmp}/glimora-sheet.XXXXXX")"
tmp=""
trap 'rm -rf "$WORK"; [ -z "$tmp" ] || rm -f "$tmp"' EXIT

# The second at position $1 of a video $2 seconds long.
seconds_at() {
  awk -v p="$1" -v d="$2" 'BEGIN {
    if (p == "middle") t = d / 2;
    else if (p == "finale") t = d - 1;
    else if (p ~ /s$/) { s = substr(p, 1, length(p) - 1) + 0; t = (s < 0) ? d + s : s }
    else t = p * d;
    if (t > d - 0.05) t = d - 0.05;   # the last frame, not past it
    if (t < 0) t = 0;
    printf "%.3f", t }'
}

HEIGHT=$(( (WIDTH * 16 / 9 + 1) / 2 * 2 ))
LABEL=34
n=0
for file in "${VIDEOS[@]}"; do
  id="${file%.mp4}"
  video="$DIR/$file"
  length=$(ffprobe -v error -show_entries format=duration -of csv=p=0 "$video" 2>/dev/null || true)
  [[ "$length" =~ ^[0-9]+(\.[0-9]+)?$ ]] || { echo "contact-sheet: $file cannot be read; skipped" >&2; continue; }
  frames=()
  for i in "${!POSITIONS[@]}"; do
    t=$(seconds_at "${POSITIONS[$i]}" "$length")
    frame="$WORK/$id.$i.png"
    ffmpeg -nostdin -v error -y -ss "$t" -i "$video" -frames:v 1 \
      -vf "scale=${WIDTH}:${HEIGHT}:force_original_aspect_ratio=decrease,pad=${WIDTH}:${HEIGHT}:(ow-iw)/2:(oh-ih)/2:color=black" \
      "$frame" || { echo "contact-sheet: no frame of $file at ${t}s" >&2; exit 1; }
    frames+=(-i "$frame")
  done
  name=""
  [ -f "$DIR/themes.txt" ] && name=$(awk -v id="$id" '$1 == id { $1 = $2 = $3 = ""; sub(/^ +/, ""); print; exit }' "$DIR/themes.txt")
  printf '%s  %s\n%s' "$id" "$name" "${AT//,/ · }" > "$WORK/$id.txt"
  count=${#POSITIONS[@]}
  if [ "$count" -gt 1 ]; then stack="hstack=inputs=$count:shortest=1,"; else stack=""; fi
  inputs=""; for i in $(seq 0 $((count - 1))); do inputs+="[$i:v]"; done
  ffmpeg -nostdin -v error -y "${frames[@]}" -filter_complex \
    "${inputs}${stack}pad=iw:ih+${LABEL}:0:0:color=0x202024,drawtext=fontfile=${FONT}:textfile=$WORK/$id.txt:fontcolor=white:fontsize=12:line_spacing=3:x=6:y=h-${LABEL}+4" \
    "$WORK/cell-$(printf '%03d' "$n").png"
  n=$((n + 1))
done
[ "$n" -gt 0 ] || { echo "contact-sheet: none of the videos in $DIR could be read" >&2; exit 1; }

columns=$(( n < COLUMNS ? n : COLUMNS ))
rows=$(( (n + columns - 1) / columns ))
mkdir -p "$(dirname "$OUT")"
tmp="$(dirname "$OUT")/.$(basename "$OUT").part.png"
ffmpeg -nostdin -v error -y -framerate 1 -i "$WORK/cell-%03d.png" \
  -vf "tile=${columns}x${rows}:margin=8:padding=8:color=0x101012" -frames:v 1 "$tmp"
mv -f "$tmp" "$OUT"
echo "contact sheet of $n videos (${AT//,/, }): $OUT"
