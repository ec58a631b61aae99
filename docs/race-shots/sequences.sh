#!/usr/bin/env bash
# Re-makes the screenshot sequences of docs/race.md ("The camera", "Telling the player", "Speed cues"): each frame is
# a window run of the scripted race (scripted runs play on the 1/60 s clock, so frame N is t = N/60 s), and the
# frames of one sequence are put side by side with ImageMagick's montage (apt-get install imagemagick).
# Usage: bash docs/race-shots/sequences.sh   (from the repository root, with a display or under xvfb-run -a)
set -euo pipefail
cd "$(dirname "$0")/../.."
dotnet build -v q src/Downtrack.Desktop >/dev/null
exe=src/Downtrack.Desktop/bin/Debug/net10.0/Downtrack.Desktop.dll
out=docs/race-shots
tmp=$(mktemp -d)
trap 'rm -rf "$tmp"' EXIT
printf '1 press\n' > "$tmp/press.txt"
printf '1..4 hold\n' > "$tmp/hold-then-release.txt"

shot() {   # shot SCRIPT SIZE T NAME [options]
  local script=$1 size=$2 t=$3 name=$4; shift 4
  local frames; frames=$(python3 -c "print(round($t * 60))")
  xvfb-run -a -s "-screen 0 1280x1280x24" dotnet "$exe" --scene Race --frames "$frames" --input "$script" --size "$size" \
    --screenshot "$tmp/$name.png" --settings "$tmp/$name.json" "$@" >/dev/null 2>&1
}

sequence() {   # sequence NAME SCRIPT SIZE COLUMNS T...
  local name=$1 script=$2 size=$3 columns=$4; shift 4
  local files=() t
  for t in "$@"; do shot "$script" "$size" "$t" "$name-$t" & files+=("$tmp/$name-$t.png"); sleep 0.3; done
  wait
  local geometry=640x360; [ "$size" = 720x1280 ] && geometry=270x480
  local labelled=() f
  for f in "${files[@]}"; do labelled+=(-label "t = $(basename "$f" .png | sed "s/^$name-//") s" "$f"); done
  montage "${labelled[@]}" -tile "${columns}x" -geometry "$geometry+4+4" -pointsize 18 "$out/$name.png"
}

sequence camera-wall-throw docs/race-scripts/wall-bounce.txt 1280x720 3 6.5 7.0 7.5 8.0 8.15 8.3
sequence camera-fall docs/race-scripts/drag-right.txt 1280x720 3 2.9 3.2 3.5 3.9 4.2 4.6
sequence camera-ramp "$tmp/press.txt" 1280x720 3 11.3 11.5 11.7 11.9 12.2 12.6
sequence keys-lane-change docs/race-scripts/keys-lane-change.txt 1280x720 3 2.0 2.2 2.4 2.6 3.0 3.5
sequence speed-cues "$tmp/hold-then-release.txt" 1280x720 3 0.9 3.0 5.5
sequence portrait "$tmp/press.txt" 720x1280 2 0.5 3.0
sequence small-window "$tmp/press.txt" 640x360 2 0.5 3.0
shot docs/race-scripts/idle.txt 1280x720 1 start && cp "$tmp/start.png" "$out/start.png"
shot docs/race-scripts/wall-bounce.txt 1280x720 6.6 wall-bounce && cp "$tmp/wall-bounce.png" "$out/wall-bounce.png"
shot docs/race-scripts/wall-bounce.txt 1280x720 6.0 turn && cp "$tmp/turn.png" "$out/turn.png"
shot docs/race-scripts/idle.txt 1280x720 1 ultimate-power --racer 7 && cp "$tmp/ultimate-power.png" "$out/ultimate-power.png"
