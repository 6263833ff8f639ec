#!/usr/bin/env bash
# Times every frame of fresh launches of the windowed game (a new data folder each time, so each launch downloads
# its content from a local content server, runs the entry script and builds the first screen), built as usual and
# precompiled (ReadyToRun), launches of the two alternating. Prints, per launch, the first frame (the start screen
# appears in it) and the longest frame after it, then the medians. Needs xvfb-run when there is no display.
#   bench/startup-frames.sh [LAUNCHES] [FRAMES]
set -euo pipefail
cd "$(dirname "$0")/.."
launches=${1:-5}
frames=${2:-240}
work=$(mktemp -d)
trap 'kill ${server_pid:-} 2>/dev/null || true; rm -rf "$work"' EXIT

dotnet build Tamo.sln -c Release >/dev/null
dotnet publish src/Tamo.Game -c Release -r linux-x64 --self-contained false -p:PublishReadyToRun=true -o "$work/r2r" >/dev/null
jit=src/Tamo.Game/bin/Release/net10.0
tool=src/Tamo.ContentTool/bin/Release/net10.0/Tamo.ContentTool.dll
dotnet "$tool" build content "$work/content" --app-assets "$work/shipped" >/dev/null
dotnet "$tool" serve "$work/content" --port 0 >"$work/serve.out" 2>&1 &
server_pid=$!
for _ in $(seq 1 100); do [ -s "$work/serve.out" ] && break; sleep 0.1; done
url=$(head -n 1 "$work/serve.out")

display=()
[ -n "${DISPLAY:-}" ] || display=(xvfb-run -a -s '-screen 0 1280x720x24')

launch() { # NAME GAME_DIR RUN
    local assets="$work/assets-$1-$3" data="$work/data-$1-$3" times="$work/times-$1-$3"
    mkdir -p "$assets" && cp -r "$2/assets/." "$assets/" && cp -r "$work/shipped/." "$assets/"
    "${display[@]}" dotnet "$2/Tamo.Game.dll" --assets "$assets" --data "$data" --set "app settings/ASSET_URL=$url" \
        --frames "$frames" --frame-times "$times" >/dev/null 2>&1 || true
    awk -v name="$1" 'NR == 1 { first = $1 } NR > 1 && $1 > worst { worst = $1; at = NR }
        END { printf "%-8s first frame %7.1f ms   longest after it %7.1f ms (frame %d)\n", name, first, worst, at }' "$times"
}

for run in $(seq 1 "$launches"); do
    launch jit "$jit" "$run"
    launch r2r "$work/r2r" "$run"
done | tee "$work/all"
median() { sort -n | awk '{ v[NR] = $1 } END { print v[int((NR + 1) / 2)] }'; }
for name in jit r2r; do
    first=$(grep "^$name " "$work/all" | awk '{ print $4 }' | median)
    longest=$(grep "^$name " "$work/all" | awk '{ print $9 }' | median)
    echo "$name median of $launches: first frame $first ms, longest after it $longest ms"
done
