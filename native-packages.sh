# Sourced by run.sh and test.sh: installs the Debian packages the build, the game and the tests need
# when they are missing. "run" is the game's set; "test" adds what the window tests drive the window with.
#   gcc, libc6-dev      the Lua binding's native trampolines are compiled during the build
#   libgl1, libgl1-mesa-dri, libx11-6, libxrandr2, libxi6, libxcursor1, libxinerama1
#                       the window (libxi6 also gives the pointer's press and release events)
#   fonts-dejavu-core, fonts-wqy-microhei
#                       the UI font and the fallback for Chinese text
#   xvfb, xauth         a virtual display where there is none
#   libxtst6            (test) the window tests' pointer and key events, through the X test extension

install_native_packages() {
    local mode="$1" script="$2"
    local need=()
    have_lib() { ldconfig -p 2>/dev/null | grep -q "$1"; }
    command -v gcc >/dev/null 2>&1 || need+=(gcc)
    [ -f /usr/include/stdio.h ] || need+=(libc6-dev)
    have_lib 'libGL.so.1' || need+=(libgl1 libgl1-mesa-dri)
    have_lib 'libX11.so.6' || need+=(libx11-6)
    have_lib 'libXrandr.so.2' || need+=(libxrandr2)
    have_lib 'libXi.so.6' || need+=(libxi6)
    have_lib 'libXcursor.so.1' || need+=(libxcursor1)
    have_lib 'libXinerama.so.1' || need+=(libxinerama1)
    [ -d /usr/share/fonts/truetype/dejavu ] || need+=(fonts-dejavu-core)
    [ -f /usr/share/fonts/truetype/wqy/wqy-microhei.ttc ] || need+=(fonts-wqy-microhei)
    if [ "$mode" = test ]; then
        have_lib 'libXtst.so.6' || need+=(libxtst6)
        command -v xvfb-run >/dev/null 2>&1 || need+=(xvfb xauth)
    elif [ -z "${DISPLAY:-}" ] && ! command -v xvfb-run >/dev/null 2>&1; then
        need+=(xvfb xauth)
    fi
    [ ${#need[@]} -gt 0 ] || return 0

    echo "$script: installing ${need[*]}"
    local sudo_cmd=()
    if [ "$(id -u)" -ne 0 ]; then
        if ! command -v sudo >/dev/null 2>&1; then
            echo "$script: missing packages (${need[*]}) and no sudo to install them; install them as root" >&2
            return 1
        fi
        sudo_cmd=(sudo)
    fi
    "${sudo_cmd[@]}" apt-get update
    "${sudo_cmd[@]}" apt-get install -y --no-install-recommends "${need[@]}"
}
