#!/usr/bin/env bash
# Sets up and runs the game: installs the native packages it needs when they are
# missing, restores, builds, and starts the app. Arguments go to the app
# (for example ./run.sh --size 1280x720). ./run.sh --dev runs the Lua scripts from content/lua on disk
# and restarts the Lua side whenever one of them is saved.
set -euo pipefail
cd "$(dirname "$0")"

source ./native-packages.sh
install_native_packages run run.sh

if ! command -v dotnet >/dev/null 2>&1; then
    echo "run.sh: the .NET 10 SDK (dotnet) is required" >&2
    exit 1
fi

dotnet restore Tamo.sln
dotnet build Tamo.sln --no-restore -c Release
# The game itself runs precompiled (ReadyToRun): otherwise the frames that first meet new code (the entry
# script, the first screen) stall for tens of milliseconds compiling it.
mkdir -p .run
rid=$(dotnet --info | awk '$1 == "RID:" { print $2; exit }')
dotnet publish src/Tamo.Game -c Release -r "$rid" --self-contained false -p:PublishReadyToRun=true -o .run/app >/dev/null

# The demo game server runs beside the game on free loopback ports; its first line names them
# ("tcp=127.0.0.1:P ws=ws://127.0.0.1:Q/") and the app gets them as app settings.
server_out=$(mktemp)
dotnet src/Tamo.GameServer/bin/Release/net10.0/Tamo.GameServer.dll --tcp-port 0 --ws-port 0 >"$server_out" 2>&1 &
server_pid=$!
content_pid=""
trap 'kill "$server_pid" $content_pid 2>/dev/null || true; rm -f "$server_out" "${content_out:-}"' EXIT
for _ in $(seq 1 100); do
    [ -s "$server_out" ] && break
    sleep 0.1
done
server_line=$(head -n 1 "$server_out")
game_args=()
if [[ "$server_line" =~ ^tcp=([^ ]+)\ ws=([^ ]+)$ ]]; then
    game_args=(--set "app settings/GAME_SERVER=${BASH_REMATCH[1]}" --set "app settings/GAME_SERVER_WS=${BASH_REMATCH[2]}")
    echo "run.sh: game server $server_line"
else
    echo "run.sh: the game server did not start: $server_line" >&2
fi

# The content: content/ is packed into bundles and version lists in .run/content (the previous build's list
# there lets versions rise when bundles change), the app's shipped list goes into the game's read-only
# asset folder, and the content server serves .run/content on a free loopback port. The game's data
# folder is .run/data, so a fresh clone downloads the content on its first start and not again after.
dotnet src/Tamo.ContentTool/bin/Release/net10.0/Tamo.ContentTool.dll build content .run/content \
    --app-assets .run/app/assets --components src/Tamo.Game/bin/Release/net10.0/Tamo.Framework.dll
content_out=$(mktemp)
dotnet src/Tamo.ContentTool/bin/Release/net10.0/Tamo.ContentTool.dll serve .run/content --port 0 >"$content_out" 2>&1 &
content_pid=$!
for _ in $(seq 1 100); do
    [ -s "$content_out" ] && break
    sleep 0.1
done
content_url=$(head -n 1 "$content_out")
if [[ "$content_url" =~ ^http://127\.0\.0\.1:[0-9]+/$ ]]; then
    game_args+=(--data .run/data --set "app settings/ASSET_URL=$content_url")
    echo "run.sh: content server $content_url"
else
    echo "run.sh: the content server did not start: $content_url" >&2
fi

# --dev on its own means the repository's Lua sources.
for arg in "$@"; do
    if [ "$arg" = "--dev" ]; then game_args+=(--dev "$PWD/content/lua"); else game_args+=("$arg"); fi
done

if [ -n "${DISPLAY:-}" ]; then
    dotnet .run/app/Tamo.Game.dll "${game_args[@]}"
else
    echo "run.sh: no DISPLAY; running under a virtual X display"
    xvfb-run -a -s '-screen 0 1280x720x24' dotnet .run/app/Tamo.Game.dll "${game_args[@]}"
fi
