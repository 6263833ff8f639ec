#!/usr/bin/env bash
# Writes content/data/levels.json: the demo's table of 10,000 levels, one row per level, keyed by "key".
# The values follow from the level number, so the file is the same on every run. Each row's "drops" holds
# its JSON in a string, as tables exported from spreadsheets often do; ConfigData reads it as an array.
set -euo pipefail
cd "$(dirname "$0")"
mkdir -p data
worlds=(Meadow Forest Cave Desert Glacier Volcano Harbour Sky)
{
    printf '[\n'
    for ((i = 1; i <= 10000; i++)); do
        world=${worlds[$(((i - 1) / 50 % 8))]}
        stars=$((i % 3 + 1))
        reward=$((100 + (i * 37) % 900))
        seconds=$((60 + (i * 13) % 240))
        boss=false
        ((i % 50 == 0)) && boss=true
        sep=','
        ((i == 10000)) && sep=''
        printf '  {"key":%d,"name":"%s %d","stars":%d,"reward":%d,"seconds":%d,"boss":%s,"drops":"[%d,%d]"}%s\n' \
            "$i" "$world" "$(((i - 1) % 50 + 1))" "$stars" "$reward" "$seconds" "$boss" $((1000 + i % 17)) $((2000 + i % 5)) "$sep"
    done
    printf ']\n'
} > data/levels.json
