#!/usr/bin/env bash
# Runs every test project. Window tests need an X display, so the run goes
# through a virtual one (Xvfb) when xvfb-run is installed.
set -uo pipefail
cd "$(dirname "$0")"

source ./native-packages.sh
install_native_packages test test.sh || exit 1

log="$(mktemp)"
trap 'rm -f "$log"' EXIT

if command -v xvfb-run >/dev/null 2>&1; then
    xvfb-run -a -s '-screen 0 1280x720x24' dotnet test Tamo.sln "$@" 2>&1 | tee "$log"
    rc=${PIPESTATUS[0]}
elif [ -n "${DISPLAY:-}" ]; then
    dotnet test Tamo.sln "$@" 2>&1 | tee "$log"
    rc=${PIPESTATUS[0]}
else
    echo "test.sh: no xvfb-run and no DISPLAY: window tests will be skipped (install xvfb)" >&2
    dotnet test Tamo.sln "$@" 2>&1 | tee "$log"
    rc=${PIPESTATUS[0]}
fi

# Each test assembly prints one line such as
# "Passed!  - Failed:     0, Passed:    12, Skipped:     1, Total:    13, ..."
read -r passed failed skipped < <(awk '
    /(Passed|Failed)! +- +Failed: / {
        for (i = 1; i <= NF; i++) {
            v = $(i + 1); gsub(",", "", v)
            if ($i == "Failed:") f += v
            if ($i == "Passed:") p += v
            if ($i == "Skipped:") s += v
        }
    }
    END { printf "%d %d %d\n", p, f, s }' "$log")

echo
echo "Tests: ${passed} passed, ${failed} failed, ${skipped} skipped"
if [ "$rc" -eq 0 ] && [ "$failed" -gt 0 ]; then rc=1; fi
exit "$rc"
