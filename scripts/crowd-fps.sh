#!/usr/bin/env bash
# Drawing speed: runs the program in a 1280x720 window on the "crowd" scene (250 soldiers a side
# fighting) and on the "empty" field, one after the other, and prints both frame rates and their
# ratio; then the crowd once more without the field's solids (soldiers, the marks under them; the
# battle stepped, its ground, shadows, health bars and particles drawn as ever), which shows what
# the crowd costs besides its solids' triangles. Without a display it starts a virtual one (Xvfb).
# Usage: scripts/crowd-fps.sh [FRAMES]
set -euo pipefail
frames="${1:-600}"
root="$(cd "$(dirname "$0")/.." && pwd)"
dotnet build -c Release "$root/src/Siegefield.Desktop" -v quiet -nologo > /dev/null
program="$root/src/Siegefield.Desktop/bin/Release/net10.0/Siegefield"

run() {
    local scene="$1"
    local report
    report="$(mktemp)"
    if [ -n "${DISPLAY:-}" ]; then
        "$program" --scene "$scene" --frames "$frames" --seed 1 --report "$report" > /dev/null
    else
        xvfb-run -a -s "-screen 0 1280x720x24" "$program" --scene "$scene" --frames "$frames" --seed 1 --report "$report" > /dev/null
    fi
    grep -o '"framesPerSecond": *[0-9.]*' "$report" | grep -o '[0-9.]*$'
    rm -f "$report"
}

crowd="$(run crowd)"
empty="$(run empty)"
bare="$(SIEGEFIELD_DRAW_NO_SOLIDS=1 run crowd)"
echo "crowd framesPerSecond=$crowd"
echo "empty framesPerSecond=$empty"
awk -v c="$crowd" -v e="$empty" 'BEGIN { printf "crowd/empty=%.2f\n", (e > 0 ? c / e : 0) }'
echo "crowd without solids framesPerSecond=$bare"
awk -v c="$bare" -v e="$empty" 'BEGIN { printf "crowd without solids/empty=%.2f\n", (e > 0 ? c / e : 0) }'
